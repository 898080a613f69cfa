/*
 * Reports a load as done once the loop's frame count passes the starting frame.
 */
namespace Mosswick.Engine;

public sealed class ResourceRequest
{
    private readonly int _startFrame;
    internal ResourceRequest(string path, bool found, int frame) { Path = path; Found = found; _startFrame = frame; }
    public string Path { get; }
    public bool Found { get; }
    /// <summary>
    /// With no current loop, int.MaxValue makes it done at once.
    /// </summary>
    public bool IsDone => (EngineLoop.Current?.FrameCount ?? int.MaxValue) > _startFrame;
}
