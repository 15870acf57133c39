/*
 * Checks that GameContent.LoadOrBuild gives the same content whether it reads the cache file or
 * builds anew. A test points it at a temporary folder, sometimes after spoiling the file or
 * blocking the folder, and looks at CameFromCache to see which path was taken. ContentCache's
 * TryWrite, TryRead and KeyFor are also called directly, to plant a good file or to learn why one
 * was refused. AssertSame then compares the result with a reference build shared by the class, or
 * with an earlier load.
 */
using Quillrun.Engine.Core;
using Quillrun.Game.Content;

namespace Quillrun.Game.Tests.Content;

/// <summary>
/// The made content kept in the cache folder: what comes back is exactly what was made, and a file that
/// is not this build's content of these inputs, or not whole, or a folder that takes no file, never stops
/// the game or shows other art: the content is made again (and kept again where it can be).
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
[Collection(MadeContentCollection.Name)]
public sealed class ContentCacheTests
{
    /// <summary>Made once for the class: every case compares against it.</summary>
    private static readonly Lazy<GameContent> Made = new(() => GameContent.Build(ContentInputs.Default));

    /// <summary>
    /// The name does not depend on the inputs, so a folder holds one set of content at a time and
    /// the key has to tell whose it is.
    /// </summary>
    private static string CacheFile(string dir) => Path.Combine(dir, ContentCache.FileName);

    [Fact]
    public void Content_kept_and_read_back_is_the_content_made()
    {
        using var dir = new TempFolder();
        var first = GameContent.LoadOrBuild(dir.Path, ContentInputs.Default);
        // The folder starts empty, so the first call can only build; the second finds the file it
        // left.
        Assert.False(first.CameFromCache);
        Assert.True(File.Exists(CacheFile(dir.Path)));

        var second = GameContent.LoadOrBuild(dir.Path, ContentInputs.Default);
        Assert.True(second.CameFromCache);
        AssertSame(Made.Value, second);
        // Both of these were built, separately, so this also requires that the same inputs give
        // the same content each time.
        AssertSame(Made.Value, first);
        // Nothing but the file itself is left behind.
        Assert.Equal([ContentCache.FileName], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Other_inputs_make_the_content_again_and_keep_it_under_their_key()
    {
        using var dir = new TempFolder();
        GameContent.LoadOrBuild(dir.Path, ContentInputs.Default);
        // Changing a single input must be enough to change the key, or the old sprites would be
        // served for the new size.
        var smaller = ContentInputs.Default with { SpriteSize = 96 };
        Assert.NotEqual(ContentCache.KeyFor(ContentInputs.Default), ContentCache.KeyFor(smaller));

        var made = GameContent.LoadOrBuild(dir.Path, smaller);
        Assert.False(made.CameFromCache);
        Assert.True(made.AnimalSprites.TryGet("Animals0", out var sprite));
        Assert.Equal(96f, sprite.Source.Width);

        // The file now holds the new inputs' content, and the old key no longer reads it.
        Assert.Null(ContentCache.TryRead(CacheFile(dir.Path), ContentCache.KeyFor(ContentInputs.Default), out var problem));
        Assert.Equal("made by another build or from other inputs", problem);
        var again = GameContent.LoadOrBuild(dir.Path, smaller);
        Assert.True(again.CameFromCache);
        AssertSame(made, again);
    }

    [Fact]
    public async Task The_game_writes_behind_and_clears_what_unfinished_writes_left()
    {
        using var dir = new TempFolder();
        var old = dir.Write(ContentCache.FileName + ".123.dead.tmp", "half a file");
        // One minute past LeftoverAge makes this file old enough to be cleared. The other one,
        // written just now, is too young and must stay, since it could belong to a start still in
        // progress.
        File.SetLastWriteTimeUtc(old, TimeProvider.System.GetUtcNow().UtcDateTime - ContentCache.LeftoverAge - TimeSpan.FromMinutes(1));
        var busy = dir.Write(ContentCache.FileName + ".456.busy.tmp", "another start is writing");

        var made = GameContent.LoadOrBuild(dir.Path, ContentInputs.Default, writeBehind: true);
        // With writeBehind the load may return before the file is written, so the folder is
        // checked only after the pending write ends. A write that takes over 30 seconds fails the
        // test with a timeout.
        await GameContent.PendingWrite.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(busy));
        var read = GameContent.LoadOrBuild(dir.Path, ContentInputs.Default);
        Assert.True(read.CameFromCache);
        AssertSame(made, read);
    }

    /// <summary>
    /// Each entry takes the bytes of a good file and returns a spoiled version; its name is shown
    /// if the test fails. The offsets depend on the file's layout, so a change of layout can leave
    /// an entry damaging something other than what its name says.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "empty", _ => [] },
        { "shorter than its header", b => b[..20] },
        { "cut in half", b => b[..(b.Length / 2)] },
        { "last byte missing", b => b[..^1] },
        { "a byte more", b => [.. b, 0] },
        { "a payload byte flipped", b => Flip(b, b.Length / 2) },
        { "a length flipped early in the payload", b => Flip(b, 84 + 6) },
        { "the key flipped", b => Flip(b, 20) },
        { "another format", b => Flip(b, 8) },
        { "not a content file", b => [.. "{\"hello\":1}"u8] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_foreign_file_is_passed_over_and_made_again(string damage, Func<byte[], byte[]> spoil)
    {
        using var dir = new TempFolder();
        var key = ContentCache.KeyFor(ContentInputs.Default);
        // Written straight from the shared build, which saves building the content once more just
        // to get a good file.
        Assert.True(ContentCache.TryWrite(CacheFile(dir.Path), Made.Value, key, out _));
        File.WriteAllBytes(CacheFile(dir.Path), spoil(File.ReadAllBytes(CacheFile(dir.Path))));
        // A refused file gives null and a reason, not an exception.
        Assert.Null(ContentCache.TryRead(CacheFile(dir.Path), key, out var problem));
        Assert.False(string.IsNullOrEmpty(problem), damage);

        var content = GameContent.LoadOrBuild(dir.Path, ContentInputs.Default);
        Assert.False(content.CameFromCache);
        AssertSame(Made.Value, content);
        // Written whole again for the next start.
        Assert.NotNull(ContentCache.TryRead(CacheFile(dir.Path), key, out problem));
    }

    public static TheoryData<string> Unwritable => ["under a file", "file name taken by a folder", "read-only folder"];

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void A_cache_folder_that_takes_no_file_still_gives_the_content(string how)
    {
        using var temp = new TempFolder();
        string dir;
        switch (how)
        {
            case "under a file":
                // The parent of this path is a file, so the folder itself cannot be created.
                dir = Path.Combine(temp.Write("in-the-way", "a file"), "content");
                break;
            case "file name taken by a folder":
                dir = temp.Folder("content");
                // A folder already has the cache file's name, so no file can take it.
                Directory.CreateDirectory(CacheFile(dir));
                break;
            default:
                dir = temp.Folder("content");
                // Read and execute without write: the folder can be listed and entered, but takes
                // no new file from an ordinary user.
                File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                break;
        }
        var sink = new LogSink();
        GameContent content;
        // The sink receives the log only within this statement, so what it holds comes from this
        // one load.
        using (Log.Use(sink))
            content = GameContent.LoadOrBuild(dir, ContentInputs.Default);
        AssertSame(Made.Value, content);
        Assert.False(content.CameFromCache);
        // Root writes into a read-only folder anyway; everyone else is told the file could not be kept.
        var written = File.Exists(CacheFile(dir));
        // File.Exists is false for a folder, so the case where a folder has the name counts as not
        // written. The warning must appear exactly when no file was kept.
        Assert.Equal(!written, sink.Contains(Microsoft.Extensions.Logging.LogLevel.Warning, "cannot write it"));
        if (how != "read-only folder")
            Assert.False(written);
        if (Directory.Exists(dir))
        {
            // Write permission is given back so that the temporary folder can be removed
            // afterwards. In the first case there is no folder to change, hence the check above.
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Assert.DoesNotContain(Directory.GetFiles(dir), f => f.EndsWith(".tmp", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Returns a copy with one byte changed and leaves the input as it was. XOR with a non-zero
    /// value always alters the byte: 0x00 becomes 0x5A and 0x5A becomes 0x00.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    /// <summary>
    /// Compares contents value by value, with no tolerance. CameFromCache is left out, as it
    /// rightly differs between a built and a loaded copy.
    /// </summary>
    private static void AssertSame(GameContent expected, GameContent actual)
    {
        // The names are compared first, so a missing mesh fails here and not as a failed lookup in
        // the loop.
        Assert.Equal(expected.Meshes.Keys, actual.Meshes.Keys);
        Assert.Equal(expected.MapMeshes.Keys, actual.MapMeshes.Keys);
        foreach (var (set, other) in new[] { (expected.Meshes, actual.Meshes), (expected.MapMeshes, actual.MapMeshes) })
        {
            foreach (var (name, mesh) in set)
            {
                var read = other[name];
                Assert.Equal(mesh.Name, read.Name);
                Assert.Equal(mesh.Vertices, read.Vertices);
                Assert.Equal(mesh.Normals, read.Normals);
                Assert.Equal(mesh.Colors, read.Colors);
                Assert.Equal(mesh.Indices, read.Indices);
                Assert.Equal(mesh.Uvs, read.Uvs);
            }
        }
        Assert.Equal(expected.Clips.Keys, actual.Clips.Keys);
        foreach (var (name, clip) in expected.Clips)
        {
            Assert.Equal(clip.SampleRate, actual.Clips[name].SampleRate);
            // Compared as spans to give one yes or no for the whole clip, with the clip's name in
            // the failure message.
            Assert.True(clip.Samples.AsSpan().SequenceEqual(actual.Clips[name].Samples), $"clip '{name}' differs");
        }
        Assert.Equal(expected.AnimalSprites.Name, actual.AnimalSprites.Name);
        // Sorted on both sides, so the order in which the atlas lists its sprites does not matter.
        Assert.Equal(expected.AnimalSprites.Names.Order(), actual.AnimalSprites.Names.Order());
        foreach (var name in expected.AnimalSprites.Names)
        {
            expected.AnimalSprites.TryGet(name, out var e);
            actual.AnimalSprites.TryGet(name, out var a);
            Assert.Equal(e.Source, a.Source);
            Assert.Equal((e.Texture.Name, e.Texture.Width, e.Texture.Height, e.Texture.Smooth, e.Texture.Mipmaps),
                (a.Texture.Name, a.Texture.Width, a.Texture.Height, a.Texture.Smooth, a.Texture.Mipmaps));
            Assert.True(e.Texture.Pixels.AsSpan().SequenceEqual(a.Texture.Pixels), $"sprite '{name}' differs");
        }
    }
}
