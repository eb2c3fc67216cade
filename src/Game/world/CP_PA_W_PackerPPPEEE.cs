namespace Game.World;

using System.Globalization;
using System.Text;

/// <summary>
/// The pose text: world position and world Euler angles, six numbers joined by "@". Every peer writes
/// and reads it in the invariant culture ("." as the decimal separator), so peers set to different
/// languages read each other's numbers.
/// </summary>
public sealed class CP_PA_W_PackerPPPEEE
{
    private const NumberStyles Style = NumberStyles.Float | NumberStyles.AllowThousands;

    public static Vector3 Position { get; set; }
    public static Vector3 Eulers { get; set; }

    public static string Pack(SceneObject obj)
    {
        var p = obj.Transform.Position;
        var e = obj.Transform.EulerAngles;
        return string.Join("@", Number(p.X), Number(p.Y), Number(p.Z), Number(e.X), Number(e.Y), Number(e.Z));
    }

    /// <summary>As <see cref="Pack(SceneObject)"/>, appended to <paramref name="text"/> without a string of its own.</summary>
    public static void Pack(SceneObject obj, StringBuilder text)
    {
        var p = obj.Transform.Position;
        var e = obj.Transform.EulerAngles;
        var c = CultureInfo.InvariantCulture;
        text.Append(c, $"{p.X:G7}@{p.Y:G7}@{p.Z:G7}@{e.X:G7}@{e.Y:G7}@{e.Z:G7}");
    }

    /// <summary>General format, at most 7 significant digits, exponent notation below 1E-04 and from 1E+07.</summary>
    public static string Number(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>Reads a pose text into <see cref="Position"/> and <see cref="Eulers"/>; false, with both unchanged, when it is not one.</summary>
    public static bool RePack(string text) => RePack((text ?? "").AsSpan());

    /// <inheritdoc cref="RePack(string)"/>
    public static bool RePack(ReadOnlySpan<char> text)
    {
        Span<float> v = stackalloc float[6];
        var count = 0;
        foreach (var range in text.Split('@'))
        {
            if (count == 6 || !float.TryParse(text[range], Style, CultureInfo.InvariantCulture, out v[count]))
            {
                return Rejected(text);
            }
            count++;
        }
        if (count != 6) return Rejected(text);
        Position = new Vector3(v[0], v[1], v[2]);
        Eulers = new Vector3(v[3], v[4], v[5]);
        return true;
    }

    private static bool Rejected(ReadOnlySpan<char> text)
    {
        Log.Info("PackerPPPEEE: " + text.ToString());
        Log.Error("class PackerPPPEEE - function RePack");
        return false;
    }

    internal static void ResetForNewRun()
    {
        Position = Vector3.Zero;
        Eulers = Vector3.Zero;
    }
}
