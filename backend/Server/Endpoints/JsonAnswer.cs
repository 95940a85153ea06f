using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Backend.Endpoints;

/// <summary>
/// An answer's JSON written as UTF-8 into a buffer kept across requests, then sent with its length. The
/// platform's own writer rents its buffer from the pool of the thread it runs on, and the pool's idle threads
/// retire: an answer made on a fresh one (a long poll's, each one on its own) rented a new 16 KB buffer, and
/// made a string of the text besides.
/// </summary>
internal sealed class JsonAnswer(JsonNode node, int status) : IResult
{
    public const string ContentType = "application/json; charset=utf-8";

    public async Task ExecuteAsync(HttpContext context)
    {
        var scratch = Scratch.Rent();
        try
        {
            node.WriteTo(scratch.Writer);
            scratch.Writer.Flush();
            var response = context.Response;
            response.StatusCode = status;
            response.ContentType = ContentType;
            response.ContentLength = scratch.Bytes.WrittenCount;
            await response.Body.WriteAsync(scratch.Bytes.WrittenMemory);
        }
        finally
        {
            Scratch.Return(scratch);
        }
    }

    sealed class Scratch
    {
        // A few for answers written at once; a buffer grown past the largest usual answer is let go.
        const int Kept = 8, LargestKept = 256 * 1024;
        static readonly Stack<Scratch> spare = new();
        static readonly Lock gate = new();

        public readonly ArrayBufferWriter<byte> Bytes = new(4096);
        public readonly Utf8JsonWriter Writer;

        Scratch() => Writer = new Utf8JsonWriter(Bytes);

        public static Scratch Rent()
        {
            lock (gate)
            {
                if (spare.TryPop(out var kept)) return kept;
            }
            return new Scratch();
        }

        public static void Return(Scratch scratch)
        {
            if (scratch.Bytes.Capacity > LargestKept) return;
            scratch.Bytes.ResetWrittenCount();
            scratch.Writer.Reset(scratch.Bytes);
            lock (gate)
            {
                if (spare.Count < Kept) spare.Push(scratch);
            }
        }
    }
}
