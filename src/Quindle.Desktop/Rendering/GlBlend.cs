namespace Quindle.Desktop.Rendering;

/// <summary>The OpenGL blend constants the renderer sets through rlgl.</summary>
internal static class GlBlend
{
    public const int One = 1;
    public const int SrcAlpha = 0x0302;
    public const int OneMinusSrcAlpha = 0x0303;
    public const int FuncAdd = 0x8006;

    /// <summary>rlgl's primitive mode for quads.</summary>
    public const int Quads = 0x0007;
}
