using System.Runtime.InteropServices;
using Oradel.PdfWorker;
using static Oradel.PdfWorker.WorkerProtocol;

// The PDF worker, started with the program's process id: reads one document and draws its pages on
// request, in a process of its own so that a hostile document costs the program nothing but this
// process, which the program ends when it overruns its memory or time.
if (args is not [var parentText] || !int.TryParse(parentText, out var parent)) return 2;
ParentWatch.Start(parent);
using var input = new BinaryReader(Console.OpenStandardInput());
using var output = new BinaryWriter(new BufferedStream(Console.OpenStandardOutput(), 1 << 16));

long length;
try
{
    length = input.ReadInt64();
}
catch (EndOfStreamException)
{
    // The program went before it sent a document.
    return 0;
}
if (length < 0 || length > Array.MaxLength) return 2;
var bytes = GC.AllocateUninitializedArray<byte>((int)length, pinned: true);
input.BaseStream.ReadExactly(bytes);

var answer = Document.Open(bytes, out var document);
output.Write((byte)answer);
if (document is null)
{
    output.Flush();
    return 0;
}
using (document)
{
    output.Write(document.PageSizes.Count);
    foreach (var size in document.PageSizes)
    {
        output.Write(size.Width);
        output.Write(size.Height);
    }
    output.Flush();
    while (true)
    {
        int page, width, height;
        try
        {
            (page, width, height) = (input.ReadInt32(), input.ReadInt32(), input.ReadInt32());
        }
        catch (EndOfStreamException)
        {
            return 0;
        }
        Send(output, document, page, width, height);
    }
}

static unsafe void Send(BinaryWriter output, Document document, int page, int width, int height)
{
    var pixels = document.Render(page, width, height);
    if (pixels is null)
    {
        output.Write(NotDrawn);
        output.Flush();
        return;
    }
    try
    {
        output.Write(Drawn);
        output.Flush();
        output.BaseStream.Write(new ReadOnlySpan<byte>(pixels, width * height * 4));
        output.Flush();
    }
    finally
    {
        NativeMemory.Free(pixels);
    }
}
