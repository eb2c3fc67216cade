/*
 * Pairs a name with raw bytes; Text decodes them as UTF-8 on each read.
 */
namespace Engine.Resources;

using System.Text;

public sealed class TextAsset
{
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }
    public byte[] Bytes { get; }
    public string Text => Encoding.UTF8.GetString(Bytes);
}
