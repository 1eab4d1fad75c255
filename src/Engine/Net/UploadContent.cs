using System.Net;

namespace Engine;

/// <summary>
/// A request body sent in chunks, telling the request after each one, so the time spent
/// sending a large body counts as activity and not as silence.
/// </summary>
internal sealed class UploadContent : HttpContent
{
    private const int ChunkSize = 64 * 1024;
    private readonly byte[] _body;
    private readonly Action _sent;

    internal UploadContent(byte[] body, Action sent)
    {
        _body = body;
        _sent = sent;
    }

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        await SerializeToStreamAsync(stream, context, CancellationToken.None).ConfigureAwait(false);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        for (var at = 0; at < _body.Length; at += ChunkSize)
        {
            await stream.WriteAsync(_body.AsMemory(at, Math.Min(ChunkSize, _body.Length - at)), cancellationToken).ConfigureAwait(false);
            _sent();
        }
    }

    protected override bool TryComputeLength(out long length)
    {
        length = _body.Length;
        return true;
    }
}
