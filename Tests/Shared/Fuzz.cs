using System.Diagnostics;
using System.Text;
using CsCheck;

namespace Fuzzing;

/// <summary>
/// Runs a reader over generated inputs: every input must either read or raise one of the reader's
/// documented errors, within a time limit. Inputs come from a fixed seed per reader, so a run is
/// reproducible and a failure names the case that broke. <c>RNX_FUZZ_COUNT</c> raises the number
/// of cases for a long local run; <c>RNX_FUZZ_SEED</c> picks another seed; when
/// <c>RNX_FUZZ_REPORT</c> names a file, each reader appends its counts to it.
/// </summary>
public static class Fuzzer
{
    public const string COUNT_VARIABLE = "RNX_FUZZ_COUNT";
    public const string SEED_VARIABLE = "RNX_FUZZ_SEED";
    public const string REPORT_VARIABLE = "RNX_FUZZ_REPORT";

    /// <summary>The longest one input may take; readers are expected to answer in milliseconds.</summary>
    public static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(10);

    private static readonly object s_ReportLock = new();

    /// <summary>Cases per reader: the CI count, unless the environment asks for more.</summary>
    public static int Count(int ciCount)
        => int.TryParse(Environment.GetEnvironmentVariable(COUNT_VARIABLE), out int n) && n > 0 ? n : ciCount;

    /// <summary>
    /// Checks the property over generated inputs. The property returns true when the input was
    /// read and false when it was refused with a documented error; anything else it raises fails the run.
    /// </summary>
    public static void Check<T>(string reader, Gen<T> gen, Func<T, bool> property, int ciCount = 3000, Func<T, string>? print = null)
    {
        int count = Count(ciCount);
        ulong seed = BaseSeed(reader);
        print ??= v => Show(v);
        int read = 0, refused = 0;
        int current = -1;
        long startedAt = 0;
        Exception? failure = null;
        var clock = Stopwatch.StartNew();
        var worker = new Thread(() =>
        {
            for (int i = 0; i < count; i++)
            {
                var input = Generate(gen, seed, i);
                Volatile.Write(ref startedAt, clock.ElapsedTicks);
                Volatile.Write(ref current, i);
                try
                {
                    if (property(input)) read++;
                    else refused++;
                }
                catch (Exception e)
                {
                    failure = e;
                    return;
                }
            }
        }, 16 * 1024 * 1024) { IsBackground = true, Name = "fuzz " + reader };
        worker.Start();
        long limit = (long)(TimeLimit.TotalSeconds * Stopwatch.Frequency);
        while (!worker.Join(50))
        {
            int i = Volatile.Read(ref current);
            if (i >= 0 && clock.ElapsedTicks - Volatile.Read(ref startedAt) > limit)
                throw new TimeoutException($"{reader}: case {i} (seed {seed}) took longer than {TimeLimit.TotalSeconds} s: {print(Generate(gen, seed, i))}");
        }
        if (failure != null)
        {
            int i = Volatile.Read(ref current);
            throw new FuzzFailure($"{reader}: case {i} (seed {seed}) raised an undocumented {failure.GetType().Name}: {failure.Message}\ninput: {print(Generate(gen, seed, i))}", failure);
        }
        Report(reader, count, read, refused, clock.Elapsed);
    }

    /// <summary>True when the read succeeded, false when it raised an error the predicate accepts; other errors pass through.</summary>
    public static bool ReadsOrRaises(Action read, Func<Exception, bool> documented)
    {
        try
        {
            read();
            return true;
        }
        catch (Exception e) when (documented(e))
        {
            return false;
        }
    }

    private static T Generate<T>(Gen<T> gen, ulong seed, int index)
        => gen.Generate(new PCG(1, seed + (ulong)index * 0x9E3779B97F4A7C15UL), null, out _);

    private static ulong BaseSeed(string reader)
    {
        if (ulong.TryParse(Environment.GetEnvironmentVariable(SEED_VARIABLE), out ulong chosen)) return chosen;
        // A stable hash of the reader's name: every reader gets its own fixed inputs.
        ulong hash = 14695981039346656037UL;
        foreach (char c in reader) hash = (hash ^ c) * 1099511628211UL;
        return hash;
    }

    private static void Report(string reader, int count, int read, int refused, TimeSpan elapsed)
    {
        var path = Environment.GetEnvironmentVariable(REPORT_VARIABLE);
        if (string.IsNullOrEmpty(path)) return;
        lock (s_ReportLock)
            File.AppendAllText(path, $"{reader}\t{count} cases\t{read} read\t{refused} refused\t0 undocumented\t{elapsed.TotalSeconds:F1} s\n");
    }

    /// <summary>An input as printable text for a failure message.</summary>
    public static string Show(object? value) => value switch
    {
        null => "null",
        string s => Quote(s),
        byte[] b => "bytes " + Convert.ToHexString(b.Length > 400 ? b[..400] : b) + (b.Length > 400 ? $"... ({b.Length} bytes)" : ""),
        _ => value.ToString() ?? "",
    };

    public static string Quote(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (char c in s.Length > 600 ? s[..600] : s)
        {
            if (c == '"' || c == '\\') sb.Append('\\').Append(c);
            else if (c < 0x20 || c > 0x7E) sb.Append($"\\u{(int)c:x4}");
            else sb.Append(c);
        }
        sb.Append('"');
        if (s.Length > 600) sb.Append($"... ({s.Length} chars)");
        return sb.ToString();
    }
}

/// <summary>An input on which a reader raised an error it does not document.</summary>
public sealed class FuzzFailure(string message, Exception inner) : Exception(message, inner);

/// <summary>Inputs for readers: random text and bytes, and mutations of valid samples.</summary>
public static class Inputs
{
    /// <summary>Any UTF-16 unit, lone surrogates included, with the given characters far more often.</summary>
    public static Gen<char> CharFrom(string favoured)
        => Gen.Frequency((6, Gen.Int[0, favoured.Length - 1].Select(i => favoured[i])), (1, Gen.Char), (1, Gen.Int[0, 127].Select(i => (char)i)));

    /// <summary>Random text of the reader's favoured characters.</summary>
    public static Gen<string> Text(string favoured, int maxLength = 200)
        => CharFrom(favoured).Array[0, maxLength].Select(a => new string(a));

    /// <summary>A valid sample with one to three edits: inserted tokens, deleted, repeated or replaced stretches, a cut end.</summary>
    public static Gen<string> Mutations(IReadOnlyList<string> samples, IReadOnlyList<string> tokens)
    {
        var edit = Gen.Select(Gen.Int[0, 6], Gen.Int[0, int.MaxValue], Gen.Int[1, 24], Gen.Int[0, tokens.Count - 1], Gen.Char);
        return Gen.Select(Gen.Int[0, samples.Count - 1], edit.Array[1, 3], (s, edits) =>
        {
            var text = new StringBuilder(samples[s]);
            foreach (var (op, at, length, token, c) in edits)
            {
                int pos = text.Length == 0 ? 0 : at % (text.Length + 1);
                int len = System.Math.Min(length, text.Length - pos);
                switch (op)
                {
                    case 0: text.Insert(pos, tokens[token]); break;
                    case 1: text.Remove(pos, len); break;
                    case 2: text.Insert(pos, text.ToString(pos, len)); break;
                    case 3: if (pos < text.Length) text[pos] = c; else text.Append(c); break;
                    case 4: text.Length = pos; break;
                    case 5: text.Insert(pos, string.Concat(Enumerable.Repeat(tokens[token], length * 8))); break;
                    default: text.Insert(pos, c); break;
                }
            }
            return text.ToString();
        });
    }

    /// <summary>A valid byte sample with one to four edits: flipped bits, set bytes, odd 32-bit values, cut or grown ends.</summary>
    public static Gen<byte[]> ByteMutations(IReadOnlyList<byte[]> samples)
    {
        int[] odd = { 0, 1, -1, 127, 128, 255, 0x7F_FF_FF_FF, int.MinValue, 0x01_00_00_00 };
        var edit = Gen.Select(Gen.Int[0, 5], Gen.Int[0, int.MaxValue], Gen.Byte, Gen.Int[0, odd.Length - 1]);
        return Gen.Select(Gen.Int[0, samples.Count - 1], edit.Array[1, 4], (s, edits) =>
        {
            var bytes = new List<byte>(samples[s]);
            foreach (var (op, at, b, o) in edits)
            {
                int pos = bytes.Count == 0 ? 0 : at % (bytes.Count + 1);
                switch (op)
                {
                    case 0: if (pos < bytes.Count) bytes[pos] ^= (byte)(1 << (b & 7)); break;
                    case 1: if (pos < bytes.Count) bytes[pos] = b; break;
                    case 2: bytes.Insert(pos, b); break;
                    case 3: if (pos < bytes.Count) bytes.RemoveAt(pos); break;
                    case 4: bytes.RemoveRange(pos, bytes.Count - pos); break;
                    default:
                        var value = BitConverter.GetBytes(odd[o]);
                        for (int k = 0; k < 4 && pos + k < bytes.Count; k++) bytes[pos + k] = value[k];
                        break;
                }
            }
            return bytes.ToArray();
        });
    }

    /// <summary>Half random, half mutated samples.</summary>
    public static Gen<string> TextCases(IReadOnlyList<string> samples, IReadOnlyList<string> tokens, string favoured, int maxLength = 200)
        => Gen.Frequency((1, Text(favoured, maxLength)), (2, Mutations(samples, tokens)));

    /// <summary>Well-formed JSON of random shape: objects keyed mostly by the given names, odd numbers and texts.</summary>
    public static Gen<string> JsonShapes(IReadOnlyList<string> keys, int depth = 4)
    {
        var scalar = Gen.OneOf<string>("null", "true", "false", "0", "-1", "1.5", "-0.0", "1e400", "2147483648", "18446744073709551616", "3.0",
            "\"\"", "\"x\"", "\"Many\"", "\"NaN\"", "\"Infinity\"", "\"\\ud800\"", "\"\\udc00x\"", "\"\\u0000\"", "\"\u00e9\"", "\"1,2\"");
        var key = Gen.Frequency((5, Gen.Int[0, keys.Count - 1].Select(i => keys[i])), (1, Text("abc\\u\"d8", 6)));
        Gen<string> value = scalar;
        for (int level = 0; level < depth; level++)
        {
            var inner = value;
            var obj = Gen.Select(key, inner).Array[0, 5].Select(pairs => "{" + string.Join(",", pairs.Select(p => Quote(p.Item1) + ":" + p.Item2)) + "}");
            var arr = inner.Array[0, 5].Select(items => "[" + string.Join(",", items) + "]");
            value = Gen.Frequency((3, scalar), (2, obj), (1, arr));
        }
        return Gen.Select(key, value).Array[0, 8].Select(pairs => "{" + string.Join(",", pairs.Select(p => Quote(p.Item1) + ":" + p.Item2)) + "}");

        // Keys are written as JSON texts; a backslash or quote drawn into one is escaped as a JSON writer would not, on purpose only through the escapes above.
        static string Quote(string k) => "\"" + k.Replace("\"", "\\\"") + "\"";
    }

    public static Gen<byte[]> ByteCases(IReadOnlyList<byte[]> samples, int maxLength = 200)
        => Gen.Frequency((1, Gen.Byte.Array[0, maxLength]), (2, ByteMutations(samples)));
}
