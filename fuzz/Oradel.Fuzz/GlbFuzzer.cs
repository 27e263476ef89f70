/*
 * Feeds damaged GLB files to the model reader and records whether each one loads, is refused,
 * crashes or hangs, and how much memory it took. Run builds the seed files once; for each input,
 * Input picks one and mutates it up to three times, and One loads the result on a thread with a
 * time limit. Split and HandMadeGlb.Write form a pair that takes a file apart and puts it together
 * again, so several mutations can build on each other. All random choices come from the one
 * generator inside _mutate, so changing the number or order of draws changes the later inputs.
 */
using System.Buffers.Binary;
using System.Text;
using Oradel.DevServer.Models;
using Oradel.Engine;
using Oradel.Engine.Tests.Assets;

namespace Oradel.Fuzz;

/// <summary>
/// Loads mutated model bundles (numbers and strings of the JSON chunk replaced by boundary values, bytes of
/// the binary chunk or the header changed, the file cut) through the shell's GLB reader within its memory
/// budget: every input must load or be refused with a <see cref="GlbRefusal"/>, in bounded time, and no
/// input may take more memory than the budget allows. The same seed gives the same inputs.
/// </summary>
public sealed class GlbFuzzer(int seed)
{
    public static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(10);

    /// <summary>A bundle may fill its budget; the runtime and the file's own bytes come on top.</summary>
    public static readonly long MemoryLimit = AssetBundle.DefaultMemoryBudgetBytes + 128L * 1024 * 1024;
    /// <summary>
    /// Replacements for quoted strings in the JSON: valid type names in the wrong place, paths and
    /// data addresses, and extension names.
    /// </summary>
    private static readonly string[] Strings = ["", "x", "SCALAR", "VEC2", "VEC3", "MAT4", "TRIANGLES", "textures/outside.png", "data:image/png;base64,AAAA", "../../etc/passwd", "EXT_meshopt_compression", "KHR_draco_mesh_compression"];

    private readonly Mutations _mutate = new(new Random(seed));

    /// <summary>
    /// PeakInput names the input behind PeakBytes, so the two must be changed together.
    /// </summary>
    public sealed record Tally(int Inputs, int Crashes, int Hangs, int Loaded, long PeakBytes, string PeakInput, List<string> Findings)
    {
        /// <summary>
        /// Peak memory must stay strictly below the limit; reaching it exactly already fails. A
        /// hung input adds no peak, but its count fails the run anyway.
        /// </summary>
        public bool Clean => Crashes + Hangs == 0 && PeakBytes < MemoryLimit;

        public override string ToString() =>
            $"inputs {Inputs} / crashes {Crashes} / hangs {Hangs} / peak memory {PeakMemory.Mib(PeakBytes)} ({Loaded} loaded, {Inputs - Loaded - Crashes - Hangs} refused; the most memory: {PeakInput})";
    }

    /// <summary>The seeds: a demo unit (rooms, images, light maps), one mesh, and hostile ones: a huge accessor without data, huge image headers.</summary>
    private static byte[][] Seeds() =>
    [
        DemoModelWriter.WriteDemoUnit("A-101"),
        HandMadeGlb.Write("""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"name":"a","mesh":0,"translation":[1,2,3]}],
             "meshes":[{"primitives":[{"attributes":{"POSITION":0},"indices":1,"mode":4}]}],
             "buffers":[{"byteLength":48}],"bufferViews":[{"buffer":0,"byteLength":36},{"buffer":0,"byteOffset":36,"byteLength":12}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[1,1,1]},{"bufferView":1,"componentType":5125,"count":3,"type":"SCALAR"}]}
            """, [.. Floats(0, 0, 0, 1, 0, 0, 0, 1, 1), 0, 0, 0, 0, 1, 0, 0, 0, 2, 0, 0, 0]),
        HandMadeGlb.AccessorWithoutData(100),
        HandMadeGlb.Images(Png(16, 16), HandMadeGlb.WebpHeader(64, 64)),
        HandMadeGlb.Images(HandMadeGlb.PngHeader(16384, 16384), HandMadeGlb.WebpHeader(16383, 16383)),
    ];

    public Tally Run(int inputs, Action<int>? onEach = null)
    {
        var seeds = Seeds();
        var tally = new Tally(0, 0, 0, 0, 0, "", []);
        for (var i = 0; i < inputs; i++)
        {
            var (kind, glb) = Input(seeds);
            tally = One($"input {i} ({kind}, seed {seed})", glb, tally);
            onEach?.Invoke(i + 1);
        }
        return tally;
    }

    /// <summary>
    /// Refusals have no counter of their own: such an input raises only Inputs, and ToString works
    /// out their number from the rest.
    /// </summary>
    private static Tally One(string name, byte[] glb, Tally tally)
    {
        tally = tally with { Inputs = tally.Inputs + 1 };
        // Clears what earlier inputs left behind, so that their garbage is not charged to this
        // one's peak.
        GC.Collect();
        PeakMemory.Reset();
        string outcome = "hang";
        Exception? escaped = null;
        var finished = Bounded.Run(() =>
        {
            // The refusal is caught ahead of the general case, so any other exception type counts
            // as a crash. Nothing may leave the thread's method, as that would end the process.
            try
            {
                // Unloading is part of the timed run, and an exception from it counts as a crash
                // like one from loading.
                AssetBundle.LoadOrRefuse(glb).Unload(true);
                outcome = "loaded";
            }
            catch (GlbRefusal)
            {
                outcome = "refused";
            }
            catch (Exception e)
            {
                (outcome, escaped) = ("crash", e);
            }
        }, HangLimit);
        // Returns before reading the outcome or the peak, because the abandoned worker may still
        // be changing them.
        if (!finished) return Note(tally with { Hangs = tally.Hangs + 1 }, name + ": hung");
        var peak = PeakMemory.Bytes();
        // On a tie the earlier input keeps its place.
        if (peak > tally.PeakBytes) tally = tally with { PeakBytes = peak, PeakInput = name };
        return outcome switch
        {
            "crash" => Note(tally with { Crashes = tally.Crashes + 1 }, $"{name}: {escaped!.GetType().Name} escaped the reader: {escaped.Message}"),
            "loaded" => tally with { Loaded = tally.Loaded + 1 },
            _ => tally,
        };
    }

    private static Tally Note(Tally tally, string finding)
    {
        Bounded.Note(tally.Findings, finding);
        return tally;
    }

    private (string Kind, byte[] Glb) Input(byte[][] seeds)
    {
        // Changes to the JSON or the binary part leave a file that Split can read again, so the
        // loop may go on. Changed header bytes or a cut may break the lengths Split relies on, so
        // both return at once.
        var glb = seeds[_mutate.Random.Next(seeds.Length)];
        var kinds = new List<string>();
        for (var n = _mutate.Random.Next(1, 4); n > 0; n--)
        {
            var (json, bin) = Split(glb);
            switch (_mutate.Random.Next(6))
            {
                // Numbers get two of the six draws, twice the share of any other single case.
                case 0 or 1:
                    kinds.Add("json number");
                    glb = HandMadeGlb.Write(_mutate.Number(json), bin);
                    break;
                case 2:
                    kinds.Add("json string");
                    glb = HandMadeGlb.Write(_mutate.Quoted(json, Strings), bin);
                    break;
                // With no binary chunk the guard fails, and a draw of 3 goes to the default case
                // and cuts the file.
                case 3 when bin is not null:
                    kinds.Add("bin bytes");
                    glb = HandMadeGlb.Write(json, _mutate.Bytes(bin));
                    break;
                case 4:
                    kinds.Add("header bytes");
                    // The first 28 bytes are the 12-byte file header, the 8-byte header of the
                    // JSON chunk and the first 8 bytes of its text. The minimum keeps both ranges
                    // valid for a shorter file.
                    glb = [.. _mutate.Bytes(glb[..Math.Min(28, glb.Length)]), .. glb[Math.Min(28, glb.Length)..]];
                    return (string.Join(" + ", kinds), glb);
                default:
                    kinds.Add("cut");
                    return (string.Join(" + ", kinds), _mutate.Cut(glb));
            }
        }
        return (string.Join(" + ", kinds), glb);
    }

    /// <summary>The JSON text and BIN bytes of a well-formed GLB.</summary>
    private static (string Json, byte[]? Bin) Split(byte[] glb)
    {
        // The JSON chunk's length stands at offset 12 and its text starts at 20. With a length of
        // 100, the next chunk's length is at 120 and its bytes start at 128.
        var jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
        var json = Encoding.UTF8.GetString(glb, 20, jsonLength);
        var binAt = 20 + jsonLength;
        // A file that ends before a second chunk header gives null, which is not the same as an
        // empty array from a chunk of length zero.
        return (json, glb.Length >= binAt + 8 ? glb[(binAt + 8)..(binAt + 8 + (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(binAt)))] : null);
    }

    private static byte[] Floats(params float[] values) => values.SelectMany(BitConverter.GetBytes).ToArray();

    private static byte[] Png(int width, int height) => new Texture2D(width, height).EncodeToPng();
}
