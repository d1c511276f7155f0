namespace Vorn.Engine;

/// <summary>
/// Graphics that can keep a copy of each finished frame for <see cref="IGraphics.ReadPixels"/>.
/// Keeping it costs a read-back every frame, so it is off unless a screenshot will be asked for.
/// </summary>
public interface IFrameCapture
{
    bool CaptureFrames { get; set; }
}
