using System.Text;
using Engine.Core;

namespace Engine.Resources;

/// <summary>An asset holding raw bytes, readable as UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public byte[] Bytes { get; }

    public string Text => Encoding.UTF8.GetString(Bytes);
}
