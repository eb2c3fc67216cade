namespace Game.World;

using System.Globalization;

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

    /// <summary>General format, at most 7 significant digits, exponent notation below 1E-04 and from 1E+07.</summary>
    public static string Number(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>Reads a pose text into <see cref="Position"/> and <see cref="Eulers"/>; false, with both unchanged, when it is not one.</summary>
    public static bool RePack(string text)
    {
        var parts = (text ?? "").Split('@');
        if (parts.Length != 6)
        {
            Log.Info("PackerPPPEEE: " + text);
            Log.Error("class PackerPPPEEE - function RePack");
            return false;
        }
        Span<float> v = stackalloc float[6];
        for (var i = 0; i < 6; i++)
        {
            if (!float.TryParse(parts[i], Style, CultureInfo.InvariantCulture, out v[i]))
            {
                Log.Info("PackerPPPEEE: " + text);
                Log.Error("class PackerPPPEEE - function RePack");
                return false;
            }
        }
        Position = new Vector3(v[0], v[1], v[2]);
        Eulers = new Vector3(v[3], v[4], v[5]);
        return true;
    }

    internal static void ResetForNewRun()
    {
        Position = Vector3.Zero;
        Eulers = Vector3.Zero;
    }
}
