using System.Text;

namespace Oradel.Engine;

/// <summary>A POST that blocks the calling thread until the whole reply has been read.</summary>
public static class BlockingPost
{
    /// <summary>The wait the platform's own blocking requests allow before giving up.</summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(100);

    /// <summary>
    /// Sends the body as is, with the content type exactly as given, and returns the reply as UTF-8 text.
    /// Throws <see cref="HttpRequestException"/> on a transport error or a status of 400 or more,
    /// and <see cref="TaskCanceledException"/> when no reply came within the limit.
    /// </summary>
    public static string Send(string url, byte[] body, string contentType)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
        message.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using var limit = new CancellationTokenSource(Limit);
        using var response = SharedHttpClient.Instance.Send(message, HttpCompletionOption.ResponseHeadersRead, limit.Token);
        if ((int)response.StatusCode >= 400)
            throw new HttpRequestException(SharedHttpClient.StatusLine(response), null, response.StatusCode);
        // Bounded as every reply read into memory is; a leading byte-order mark is dropped.
        using var reader = new StreamReader(new BoundedStream(response.Content.ReadAsStream(limit.Token), WebRequest.MemoryBodyLimit), Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>Reads through to the inner stream and fails once more than the limit has come.</summary>
    private sealed class BoundedStream(Stream inner, long limit) : Stream
    {
        private long _read;

        public override int Read(byte[] buffer, int offset, int count)
        {
            var n = inner.Read(buffer, offset, count);
            _read += n;
            if (_read > limit) throw new IOException($"the reply body is larger than the limit of {limit} bytes");
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
