namespace Vorn.Engine;

/// <summary>
/// A picture a camera draws into instead of the screen (a model preview on a raw image). It lives
/// on the GPU only; <see cref="Texture"/> stands for it wherever a texture is drawn.
/// </summary>
public sealed class RenderTexture
{
    public const int MAX_SIZE = 4096;

    public RenderTexture(int width, int height, int depthBits = 16, string name = "RenderTexture")
    {
        if (width <= 0 || height <= 0 || width > MAX_SIZE || height > MAX_SIZE)
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture '{name}' size {width}x{height} is not within 1..{MAX_SIZE}");
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Name = name;
        Texture = Texture.ForRenderTarget(this);
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }
    public int AntiAliasing { get; set; } = 1;
    /// <summary>The texture that shows what was drawn (no pixels on the CPU side).</summary>
    public Texture Texture { get; }
    /// <summary>Whatever the backend keeps for the target.</summary>
    public object? BackendHandle { get; set; }
    /// <summary>Counts the passes drawn into it (the headless backend draws nothing, so tests look here).</summary>
    public int FramesDrawn { get; internal set; }

    /// <summary>Lets the backend free the target now.</summary>
    public void Release() => Released?.Invoke(this);
    public static event Action<RenderTexture>? Released;

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
