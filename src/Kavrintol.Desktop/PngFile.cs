using Kavrintol.Engine;
using Microsoft.Xna.Framework.Graphics;

namespace Kavrintol.Desktop;

/// <summary>Writes a texture to a PNG file atomically: into a temporary file beside it, then moved over it.</summary>
public static class PngFile
{
    /// <summary>Saves <paramref name="texture"/> at <paramref name="path"/>; throws on an I/O failure.</summary>
    public static void Save(Texture2D texture, string path)
    {
        ArgumentNullException.ThrowIfNull(texture);
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        string temp = full + ".tmp";
        try
        {
            using (var stream = File.Create(temp))
                texture.SaveAsPng(stream, texture.Width, texture.Height);
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }

    /// <summary>Saves like <see cref="Save"/>, logging a failure instead of throwing it.</summary>
    public static bool TrySave(Texture2D texture, string path, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            Save(texture, path);
            log.Info($"Saved {Path.GetFullPath(path)} ({texture.Width}x{texture.Height}).");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Could not save the screenshot to '{path}'", e);
            return false;
        }
    }
}
