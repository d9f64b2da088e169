// Stand-ins for the engine's colour types until the engine provides them.
// Delete this file once Tarvik.Engine.Color and Tarvik.Engine.Color32 exist in the engine.
namespace Tarvik.Engine;

/// <summary>A colour of four floating channels from 0 to 1.</summary>
public struct Color
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a = 1)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }
}

/// <summary>A colour of four 8-bit channels.</summary>
public struct Color32
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }
}
