using System.Buffers.Binary;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using FossilFury.Engine;

namespace FossilFury.Desktop.Rendering;

/// <summary>
/// Painted sprites kept on disk between runs, premultiplied as they are uploaded, so a second start reads pixels
/// instead of painting them. A file is named by a hash of what painted it (the painting code's build and the
/// sprite's name, size, pivot and scale): new art or a new build simply misses and paints again. A file that
/// cannot be read, is cut short or fails its checksum is ignored (and replaced); a cache that cannot be written
/// costs only the time it would have saved. Safe from any thread.
/// </summary>
internal sealed class SpriteDiskCache
{
    private const uint Magic = 0x50534646; // "FFSP"
    private const int Version = 1;
    private const int HeaderSize = 4 + 4 + 4 + 4 + 8;

    private readonly string folder;
    private readonly string salt;
    private readonly Log log;
    private int writeFailures;

    /// <param name="salt">Names the painting code (its build); a change misses every file written before.</param>
    public SpriteDiskCache(string folder, string salt, Log log)
    {
        this.folder = folder;
        this.salt = salt;
        this.log = log;
    }

    public string Folder => folder;

    /// <summary>The usual salt: the builds of the game's art code and of the painting library.</summary>
    public static string SaltOf(params Type[] paintingCode)
        => string.Join("|", paintingCode.Select(t => $"{t.Assembly.ManifestModule.ModuleVersionId}"));

    internal string PathOf(Sprite sprite)
    {
        var key = FormattableString.Invariant($"{salt}\n{sprite.name}\n{sprite.width}x{sprite.height}\n{sprite.pivot.X:R},{sprite.pivot.Y:R}\n{sprite.pixelsPerUnit:R}");
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        return Path.Combine(folder, Convert.ToHexStringLower(hash.AsSpan(0, 16)) + ".px");
    }

    /// <summary>The sprite's premultiplied pixels from disk, or null when there is no usable file.</summary>
    public byte[]? TryRead(Sprite sprite)
    {
        string path = PathOf(sprite);
        try
        {
            if (!File.Exists(path)) return null;
            var bytes = File.ReadAllBytes(path);
            int size = sprite.width * sprite.height * 4;
            if (bytes.Length != HeaderSize + size
                || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic
                || BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)) != Version
                || BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8)) != sprite.width
                || BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(12)) != sprite.height
                || BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(16)) != XxHash64.HashToUInt64(bytes.AsSpan(HeaderSize)))
            {
                log.Debug($"Sprite cache: {path} does not hold {sprite} intact; painting it again");
                return null;
            }
            return bytes.AsSpan(HeaderSize).ToArray();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Debug($"Sprite cache: {path} could not be read ({ex.Message}); painting it again");
            return null;
        }
    }

    /// <summary>Keeps <paramref name="premultiplied"/> for the next run: written aside, then moved in whole.</summary>
    public void Write(Sprite sprite, ReadOnlySpan<byte> premultiplied)
    {
        if (writeFailures > 3) return;
        string path = PathOf(sprite);
        string temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            Directory.CreateDirectory(folder);
            var header = new byte[HeaderSize];
            BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), Version);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), sprite.width);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), sprite.height);
            BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(16), XxHash64.HashToUInt64(premultiplied));
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(header);
                f.Write(premultiplied);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            if (Interlocked.Increment(ref writeFailures) == 1)
                log.Warning($"Sprite cache: could not write to {folder} ({ex.Message}); the next start paints again");
        }
    }
}
