/*
 * Damages shipped files and bundle archives in a repeatable way and checks how the decoders take
 * it. Seeds yields the intact files of one ending, from the resources folder and from inside the
 * bundles, with a reader for the files beside them. The first test mutates those bytes and calls
 * the decoder directly; the second mutates whole archives, opens them and loads their assets. Both
 * measure the bytes allocated on the current thread around the call, so the work has to run on
 * that thread to be counted. Repeatability rests on the fixed random seeds together with the
 * sorted file order.
 */
using System.IO.Compression;
using Maodie.Engine;
using Maodie.Engine.Content;
using Maodie.Engine.Diagnostics;
using Maodie.Tests;
using Xunit.Abstractions;

namespace Maodie.Game.Tests.Data;

/// <summary>
/// Every shipped file a decoder reads (the resources folder and every bundle's entries) and every bundle
/// archive, damaged with a fixed seed and handed to its decoder as the game installs it: nothing but the decoder's own refusal comes out
/// (no exception, a line naming the file), what it makes is of its kind, and no decode allocates far more
/// than its input (a length read from a damaged header must not become an allocation).
/// </summary>
public sealed class ShippedFileFuzzTests(ITestOutputHelper output) : HostTest
{
    private const int MutationsPerSeed = 40;
    private const int MutationsPerLargeSeed = 4;
    private const int MutationsPerArchive = 300;
    /// <summary>
    /// Files above 256 KiB get 4 mutations instead of 40, or instead of 300 for an archive, which
    /// keeps the running time down.
    /// </summary>
    private const int LargeSeed = 256 * 1024;

    /// <summary>A decode may allocate this many times its input, plus <see cref="AllocationSlack"/>.</summary>
    private const long AllocationPerInputByte = 32;
    /// <summary>
    /// The fixed part lets small files pay for buffers unrelated to their size. A 1,000 byte file
    /// with a damaged copy of equal length may take 32 * 2,000 + 4,194,304 = 4,258,304 bytes.
    /// </summary>
    private const long AllocationSlack = 4 * 1024 * 1024;

    public static TheoryData<string> Endings() =>
    [
        TemplateJson.Ending, ".anim.json", ".controller.json", ".atlas.json", ".png", ".wav", BundleManifest.Ending, ".material.json", ".frag",
    ];

    [Theory]
    [MemberData(nameof(Endings))]
    public void Damaged_shipped_files_are_refused_with_a_line_naming_them_or_decoded_as_their_kind(string ending)
    {
        // Reads the seeds up front, so an ending that matches no shipped file fails at once
        // instead of passing with nothing tested.
        var seeds = Seeds(ending).ToList();
        Assert.NotEmpty(seeds);
        // The seed depends on the length of the ending only: ".png" and ".wav" both start from 4 *
        // 7919 = 31676. A failure therefore comes back under the same file and mutation number.
        var random = new GameRandom(ending.Length * 7919);
        var (decoded, refused) = (0, 0);
        foreach (var seed in seeds)
        {
            var decoder = AssetDecoders.For(seed.Name)!;
            var kind = AssetDecoders.ProducedBy(seed.Name);
            var isText = !ending.EndsWith(".png", StringComparison.Ordinal) && !ending.EndsWith(".wav", StringComparison.Ordinal);
            var count = seed.Bytes.Length > LargeSeed ? MutationsPerLargeSeed : MutationsPerSeed;
            for (var i = 0; i < count; i++)
            {
                var bytes = FileDamage.Mutate(random, seed.Bytes, isText);

                // A controller reads its clips and an atlas its picture beside it: those are damaged too, now and then.
                var damageSibling = random.Range(0, 4) == 0;
                // Hands the decoder the neighbouring file, damaged or intact, and null when there
                // is none. Damaging it takes the same random, so the mutations that follow depend
                // on which neighbours a decoder asks for.
                byte[]? Sibling(string path) => seed.Sibling(path) is { } good && damageSibling
                    ? FileDamage.Mutate(random, good, isText: !path.EndsWith(".png", StringComparison.Ordinal))
                    : seed.Sibling(path);
                // Cleared before the decode so that the line looked for below must come from this
                // mutation and not from an earlier one.
                Logs.Clear();

                object? made = null;
                // The neighbours read and damaged during the call are counted too; the allowance
                // has no term for them, so they have to fit in what is left of it.
                var before = GC.GetAllocatedBytesForCurrentThread();
                var escaped = Record.Exception(() => made = decoder(seed.Name, bytes, Sibling));
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

                var what = $"{seed.Name} #{i} ({bytes.Length} bytes)";
                Assert.True(escaped is null, $"{escaped?.GetType().Name} escaped: {escaped?.Message}\n{what}");
                // Counts the intact length as well, so a copy that the damage has shortened keeps
                // the allowance of the whole file.
                Assert.True(allocated <= (AllocationPerInputByte * (bytes.Length + seed.Bytes.Length)) + AllocationSlack, $"{allocated} bytes allocated for {what}");
                if (made is null)
                {
                    refused++;
                    var lines = Logs.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message).ToList();
                    // A neighbour's name is accepted as well as the file's own, because the damage
                    // that caused the refusal may lie in the neighbour. Only the last part of the
                    // path has to appear.
                    var names = seed.Siblings.Append(seed.Name.Split('/')[^1]);
                    Assert.True(lines.Exists(m => names.Any(n => m.Contains(n, StringComparison.Ordinal))), $"no line names the file: [{string.Join(" | ", lines)}]\n{what}");
                }
                else
                {
                    decoded++;
                    // ProducedBy may give no type for a name; such a file is then only checked for
                    // exceptions and allocation.
                    if (kind is not null)
                    {
                        Assert.IsAssignableFrom(kind, made);
                    }
                }
            }
        }

        output.WriteLine($"{ending}: {seeds.Count} shipped files, {decoded} decoded, {refused} refused");
        // Guards the test itself: if nothing was refused, the mutations would be too mild to prove
        // anything.
        Assert.True(refused > 0, "the damage should break some files");
    }

    [Fact]
    public void Damaged_shipped_bundle_archives_are_refused_as_archives_or_give_what_they_can()
    {
        var random = new GameRandom(4242);
        var (opened, refused) = (0, 0);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Runtime.Folders.ReadOnlyFolder, BundleFolder.FolderName), "*" + BundleFolder.FileEnding).Order(StringComparer.Ordinal))
        {
            var seed = File.ReadAllBytes(file);
            var count = seed.Length > LargeSeed ? MutationsPerLargeSeed : MutationsPerArchive;

            // What the whole archive's assets take is the measure: a damaged copy may take as much again,
            // not what a damaged size field claims.
            var whole = GC.GetAllocatedBytesForCurrentThread();
            // Runs on the intact archive outside Record.Exception, so a shipped bundle that cannot
            // be opened fails the test directly.
            LoadAll(AssetBundleFile.FromArchive(Path.GetFileNameWithoutExtension(file), seed));
            // Until this line the variable holds the counter's starting value; from here on it
            // holds the cost of loading the intact archive.
            whole = GC.GetAllocatedBytesForCurrentThread() - whole;
            for (var i = 0; i < count; i++)
            {
                var bytes = FileDamage.Mutate(random, seed, isText: false);
                var what = $"{Path.GetFileName(file)} #{i} ({bytes.Length} bytes)";
                var before = GC.GetAllocatedBytesForCurrentThread();
                var escaped = Record.Exception(() =>
                {
                    AssetBundleFile bundle;
                    try
                    {
                        // Only opening sits inside the try. An InvalidDataException is a proper
                        // refusal here, but one thrown later by LoadAll reaches Record.Exception
                        // and fails the test.
                        bundle = AssetBundleFile.FromArchive(Path.GetFileNameWithoutExtension(file), bytes);
                    }
                    catch (InvalidDataException)
                    {
                        refused++;
                        return;
                    }

                    // Counted before loading, so an archive that opens but whose assets are
                    // refused still counts as opened.
                    opened++;
                    LoadAll(bundle);
                });
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

                Assert.True(escaped is null, $"{escaped?.GetType().Name} escaped: {escaped?.Message}\n{what}");
                Assert.True(allocated <= whole + (AllocationPerInputByte * (bytes.Length + seed.Length)) + AllocationSlack, $"{allocated} bytes allocated for {what} (the whole archive: {whole})");
            }
        }

        output.WriteLine($"bundles: {opened} opened, {refused} refused");
        Assert.True(opened > 0 && refused > 0, "the damage should both keep and break archives");
    }

    /// <summary>
    /// Loads by name to make the decoders run; the results are dropped, because a damaged asset may
    /// rightly give nothing.
    /// </summary>
    private static void LoadAll(AssetBundleFile bundle)
    {
        foreach (var asset in bundle.AssetNames)
        {
            bundle.Load(asset);
        }
    }

    /// <summary>
    /// Sibling reads a file beside the seed and gives null when it is absent. Siblings holds bare
    /// file names, used only to recognise the log line of a refusal.
    /// </summary>
    private sealed record Seed(string Name, byte[] Bytes, Func<string, byte[]?> Sibling, IReadOnlyList<string> Siblings);

    /// <summary>The shipped files of one ending, each with the reader of the files beside it.</summary>
    private static IEnumerable<Seed> Seeds(string ending)
    {
        var data = Runtime.Folders.ReadOnlyFolder;
        var resources = Path.Combine(data, ResourceFolder.FolderName);
        // The file system promises no order, so the paths are sorted; otherwise the same random
        // would damage different files on another machine.
        foreach (var file in Directory.EnumerateFiles(resources, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (string.Equals(AssetDecoders.EndingOf(file), ending, StringComparison.OrdinalIgnoreCase))
            {
                var folder = Path.GetDirectoryName(file)!;
                var siblings = Directory.GetFiles(folder).Select(Path.GetFileName).ToList();
                // The name is made relative with forward slashes, the form that entries in a
                // bundle have, so both sources reach the decoders alike.
                yield return new Seed(
                    Path.GetRelativePath(resources, file).Replace('\\', '/'),
                    File.ReadAllBytes(file),
                    path => File.Exists(Path.Combine(folder, path)) ? File.ReadAllBytes(Path.Combine(folder, path)) : null,
                    siblings!);
            }
        }

        foreach (var bundle in Directory.EnumerateFiles(Path.Combine(data, BundleFolder.FolderName), "*" + BundleFolder.FileEnding).Order(StringComparer.Ordinal))
        {
            // The entries are copied out before anything is yielded, because the sibling readers
            // run long after the archive is closed. If two entries share a name, the later one
            // wins.
            var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            using (var archive = ZipFile.OpenRead(bundle))
            {
                foreach (var entry in archive.Entries)
                {
                    using var stream = entry.Open();
                    using var copy = new MemoryStream();
                    stream.CopyTo(copy);
                    entries[entry.FullName] = copy.ToArray();
                }
            }

            foreach (var (name, bytes) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                if (string.Equals(AssetDecoders.EndingOf(name), ending, StringComparison.OrdinalIgnoreCase))
                {
                    // Keeps the closing slash, so "a/b/c.png" gives "a/b/" and a neighbour's name
                    // can simply be appended; an entry at the top gives an empty prefix.
                    var folder = name.Contains('/') ? name[..(name.LastIndexOf('/') + 1)] : "";
                    // The names listed here come from the whole bundle, not just from the entry's
                    // own folder as they do for loose files.
                    yield return new Seed(name, bytes, path => entries.GetValueOrDefault(folder + path), [.. entries.Keys.Select(k => k.Split('/')[^1])]);
                }
            }
        }
    }
}
