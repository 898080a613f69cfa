using System.Runtime.InteropServices;

namespace Mosswick.Game.Audio;

/// <summary>
/// Zeroed float scratch outside the managed heap, for the few large buffers synthesis needs for
/// a moment: freed on dispose, its memory goes back to the system instead of staying reserved
/// by the garbage collector for the rest of the run.
/// </summary>
internal sealed unsafe class LoopBuffer : IDisposable
{
    private float* _data;

    public LoopBuffer(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Length = length;
        _data = (float*)NativeMemory.AllocZeroed((nuint)Math.Max(1, length), sizeof(float));
    }

    public int Length { get; }

    public Span<float> Span
    {
        get
        {
            ObjectDisposedException.ThrowIf(_data == null, this);
            return new Span<float>(_data, Length);
        }
    }

    public void Dispose()
    {
        if (_data == null) return;
        NativeMemory.Free(_data);
        _data = null;
    }
}
