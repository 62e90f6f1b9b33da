
/*
 * Copies the stream into memory, at most 256 KB per step, and parses the whole copy in the step
 * that reaches its end. The frame loop and the assetBundle getter drive the same Step, so either
 * may finish the load. A read failure is reported and still completes the load, with a null
 * bundle.
 */
namespace Engine.Assets;

/// <summary>Loads a bundle from a stream a block per frame; <see cref="assetBundle"/> finishes it at once.</summary>
public sealed class AssetBundleCreateRequest : AssetOperation
{
    private const int BlockPerFrame = 256 * 1024;
    private readonly Stream _stream;
    private readonly string _name;
    private MemoryStream? _buffer;
    private byte[]? _block;
    private long _length;
    private AssetBundle? _bundle;

    internal AssetBundleCreateRequest(Stream stream, string name) { _stream = stream; _name = name; }

    /// <summary>The loaded bundle or null; taking it before the load ends completes the load now.</summary>
    public AssetBundle? assetBundle
    {
        get
        {
            while (!IsDone) Step();
            return _bundle;
        }
    }

    internal override void Step()
    {
        if (IsDone) return;
        try
        {
            if (_buffer == null)
            {
                _length = _stream.Length;
                _buffer = new MemoryStream((int)Math.Min(_length, int.MaxValue));
                _block = new byte[BlockPerFrame];
                _stream.Position = 0;
            }
            // The count is capped at what remains, so a 600 KB stream takes three reads of 256,
            // 256 and 88 KB.
            int n = _stream.Read(_block!, 0, (int)Math.Min(BlockPerFrame, _length - _buffer.Length));
            if (n > 0) _buffer.Write(_block!, 0, n);
            // A read of zero bytes before the expected length falls through to parsing, so a short
            // stream ends the load instead of stepping forever.
            if (n > 0 && _buffer.Length < _length)
            {
                Progress = 0.9f * _buffer.Length / _length;
                return;
            }
            _buffer.Position = 0;
            _bundle = AssetBundle.LoadFromStream(_buffer, _name);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            AssetBundle.ReportError("Bundle " + _name + " cannot be read: " + e.Message);
            _bundle = null;
        }
        _buffer = null;
        _block = null;
        Complete();
    }
}
