/*
 * Feeds damaged input to the JSON reader, the settings reader and the picture decoder. Each test
 * takes valid seeds, lets Mutate damage a fresh copy per round, and checks a rule that must hold
 * for whatever comes out: agreement with System.Text.Json, a settings file that can be saved and
 * read again, or a decoder that ends. Inputs sets the number of rounds and TimeLeft may end them
 * sooner. The random seeds are constant, so a failing input comes back on the next run.
 */
using System.Diagnostics;
using System.Text;

namespace Quarn.Tests.Services;

/// <summary>
/// Mutation fuzzing of the readers of outside input, on fixed seeds. The suite runs a few thousand inputs of
/// each; QUARN_FUZZ_INPUTS=N runs N (the longer runs in the README).
/// </summary>
public sealed class FuzzTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// A missing, unreadable, zero or negative value falls back to the suite's own count.
    /// </summary>
    static int Inputs(int inSuite) =>
        int.TryParse(Environment.GetEnvironmentVariable("QUARN_FUZZ_INPUTS"), out int n) && n > 0 ? n : inSuite;

    // In the suite the count is fixed; the clock only stops a run that has become far slower than it should be.
    // The first hundred inputs always run, however loaded the machine; past them a few seconds bound the run.
    const int AlwaysRun = 100;

    /// <summary>
    /// Setting the variable lifts the time limit, so a long run is not cut off after four seconds.
    /// </summary>
    static bool TimeLeft(Stopwatch clock, int done) =>
        done < AlwaysRun || Environment.GetEnvironmentVariable("QUARN_FUZZ_INPUTS") != null || clock.Elapsed < TimeSpan.FromSeconds(4);

    static readonly byte[] Syntax = "{}[]\":,\\0-e.tn"u8.ToArray();
    static readonly byte[] NotUtf8 = [0xC3, 0x28, 0xFF, 0xED, 0xA0, 0x80];

    /// <summary>A mutation of <paramref name="seed"/>: bytes flipped, set, inserted or removed, a cut, a splice of itself, or bytes that are not UTF-8.</summary>
    public static byte[] Mutate(Random random, byte[] seed)
    {
        var bytes = new List<byte>(seed);
        // One to four edits, each applied to the result of the one before, so a cut may be
        // followed by an insertion.
        int edits = 1 + random.Next(4);
        for (int e = 0; e < edits; e++)
        {
            // An earlier cut at position 0 can leave the list empty. Position 0 is still valid for
            // inserting, and the cases that need a byte to change check the count themselves.
            int at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
            switch (random.Next(8))
            {
                // Flips a single bit, which keeps the byte close to what it was, unlike the next
                // case.
                case 0: if (bytes.Count > 0) bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: if (bytes.Count > 0) bytes[at] = (byte)random.Next(256); break;
                case 2: bytes.Insert(at, (byte)random.Next(256)); break;
                case 3: if (bytes.Count > 0) bytes.RemoveAt(at); break;
                case 4: if (bytes.Count > 0) bytes.RemoveRange(at, bytes.Count - at); break;
                case 5:
                    // Picks 1 to 39 bytes, shortened to what is left after the start: with 50
                    // bytes and a start of 45, at most 5. An empty list gives length 0 and no
                    // splice.
                    int from = random.Next(Math.Max(1, bytes.Count)), length = Math.Min(bytes.Count - from, random.Next(1, 40));
                    // GetRange makes a copy, so inserting into the same list does not disturb what
                    // is being inserted.
                    if (length > 0) bytes.InsertRange(at, bytes.GetRange(from, length));
                    break;
                // Starts at one of the first three bytes, so four to six bytes go in.
                case 6: bytes.InsertRange(at, NotUtf8[random.Next(3)..]); break;
                default: if (bytes.Count > 0) bytes[at] = Syntax[random.Next(Syntax.Length)]; break;
            }
        }
        return [.. bytes];
    }

    [Fact]
    public void Json_reads_what_system_text_json_reads_and_refuses_what_it_refuses()
    {
        var random = new Random(2026);
        var seeds = new[]
        {
            "{\"callbackId\":\"r-1\",\"entries\":[{\"userId\":\"9f2c\",\"username\":\"Player \\u00e9\",\"rank\":1,\"value\":99993,\"properties\":{\"ratio\":0.25,\"vip\":true,\"country\":null}},{\"rank\":2,\"value\":-7,\"createdAt\":1700000000001}],\"count\":123456}"u8.ToArray(),
            "{\"version\":1,\"values\":{\"name\":{\"string\":\"Zoë 😀\"},\"Best\":{\"int\":12},\"f\":{\"float\":0.5}}}"u8.ToArray(),
            "[1,-0.5e3,\"\\u00e9\\ud83d\\ude00\",true,false,null,{\"a\":[[]],\"b\":{}}]"u8.ToArray(),
        };
        // Both readers need the same depth limit, or deep nesting would count as a disagreement.
        var options = new System.Text.Json.JsonDocumentOptions { MaxDepth = Json.MaxDepth };
        var clock = Stopwatch.StartNew();
        int n = Inputs(20_000), done = 0, accepted = 0;
        for (; done < n && TimeLeft(clock, done); done++)
        {
            var bytes = Mutate(random, seeds[done % seeds.Length]);
            bool ours = Json.TryParse(bytes, out var value, out var error);
            System.Text.Json.JsonDocument? doc = null;
            try
            {
                doc = System.Text.Json.JsonDocument.Parse(bytes, options);
                // Parse does not decode strings, so a bad escape pair or bad UTF-8 inside one
                // shows up only when it is read. Without this step the document would count as
                // accepted where the other reader refuses it.
                ForceStrings(doc.RootElement);
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or ArgumentException)
            {
                doc?.Dispose();
                doc = null;
            }
            using (doc)
            {
                Assert.True(ours == (doc != null), "the readers disagree on: " + Convert.ToHexString(bytes) + " (" + error + ")");
                // A refusal must come with a reason; there is no value to compare.
                if (doc == null) { Assert.False(string.IsNullOrEmpty(error)); continue; }
                accepted++;
                JsonReaderTests.AssertSame(doc.RootElement, value, Encoding.UTF8.GetString(bytes));
            }
        }
        // Requiring some accepted inputs keeps the test from passing on refusals alone, which
        // would never compare any values.
        Assert.True(done >= Math.Min(n, 500) && accepted > 0, done + " inputs, " + accepted + " accepted");
    }

    /// <summary>
    /// Visits every value and member name and throws at the first string that cannot be decoded;
    /// the caller counts that as a refusal.
    /// </summary>
    static void ForceStrings(System.Text.Json.JsonElement e)
    {
        switch (e.ValueKind)
        {
            case System.Text.Json.JsonValueKind.String: _ = e.GetString(); break;
            case System.Text.Json.JsonValueKind.Object:
                foreach (var m in e.EnumerateObject()) { _ = m.Name; ForceStrings(m.Value); }
                break;
            case System.Text.Json.JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) ForceStrings(item);
                break;
        }
    }

    [Fact]
    public void Settings_files_of_any_damage_open_keep_what_reads_and_save_a_file_that_reads_whole()
    {
        var random = new Random(77);
        var good = new SettingsStore(folder.File("seed.json"));
        good.SetInt("Best", 120);
        good.SetString("name", "Ada \"A\" 😀");
        good.SetFloat("volume", 0.75f);
        good.SetInt("Glove_3_b", 1);
        Assert.True(good.Save());
        var seed = File.ReadAllBytes(folder.File("seed.json"));
        var clock = Stopwatch.StartNew();
        int n = Inputs(1500), done = 0;
        for (; done < n && TimeLeft(clock, done); done++)
        {
            var bytes = Mutate(random, seed);
            var read = SettingsFileReader.Read(bytes, 1);
            // However damaged the file, no key may be returned twice.
            Assert.Equal(read.Entries.Count, read.Entries.Select(e => e.Key).Distinct().Count());
            // Nine rounds in ten stop after the reader, since opening and saving touch the disk:
            // 1500 rounds give 150 full ones.
            if (done % 10 != 0) continue;
            // A whole open and save now and then: the file set aside is the damaged one, and what is saved reads back whole.
            var path = folder.File("s" + done + ".json");
            File.WriteAllBytes(path, bytes);
            var store = new SettingsStore(path);
            // Checked before saving, so the damaged bytes are known to be kept before a new file
            // is written.
            if (store.SetAsidePath != null) Assert.Equal(bytes, File.ReadAllBytes(store.SetAsidePath));
            // When the store will not save, the file on disk must still hold the bytes it was
            // given, and the round ends there.
            if (store.SavingBlocked != null) { Assert.Equal(bytes, File.ReadAllBytes(path)); continue; }
            store.SetInt("after", done);
            Assert.True(store.Save());
            var back = SettingsFileReader.Read(File.ReadAllBytes(path), 1);
            Assert.Null(back.Problem);
            Assert.Equal(store.Keys, back.Entries.Select(e => e.Key));
        }
        Assert.True(done >= Math.Min(n, AlwaysRun), done + " inputs");
    }

    [Fact]
    public void Pictures_of_any_damage_end_and_fail_cleanly()
    {
        var random = new Random(45);
        var picture = new Texture2D(24, 16);
        for (int y = 0; y < 16; y++) for (int x = 0; x < 24; x++) picture.SetPixel(x, y, Color.FromBytes((byte)(x * 10), (byte)(y * 15), 90, (byte)(x * y)));
        var seeds = new[] { picture.EncodeToPNG(), picture.EncodeToJPG(80), picture.EncodeToJPG(20) };
        var clock = Stopwatch.StartNew();
        int n = Inputs(1000), done = 0, decoded = 0;
        for (; done < n && TimeLeft(clock, done); done++)
        {
            var bytes = Mutate(random, seeds[done % seeds.Length]);
            bool ok = false;
            Texture2D? texture = null;
            // A background thread, so a decoder that never ends fails the Join below without
            // keeping the test process alive.
            var worker = new Thread(() => ok = ImageCodec.TryDecode(bytes, out texture, out _)) { IsBackground = true };
            worker.Start();
            Assert.True(worker.Join(TimeSpan.FromSeconds(30)), "the decoder did not end on " + Convert.ToBase64String(bytes));
            if (!ok) continue;
            decoded++;
            // Multiplied as long, so a huge size cannot overflow into a number that seems to fit.
            Assert.InRange(texture!.Width * (long)texture.Height, 1, ImageCodec.MaxPixels);
        }
        Assert.True(done >= Math.Min(n, AlwaysRun) && decoded > 0, done + " inputs, " + decoded + " decoded");
    }
}
