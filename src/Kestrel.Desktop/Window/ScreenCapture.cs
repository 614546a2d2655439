using Raylib_cs;

namespace Kestrel.Desktop.Window;

/// <summary>
/// Writes the frame being drawn to a PNG file. It reads the framebuffer directly, which is right at any
/// display scale and for any path (the library's own screenshot call drops folders and misreads scaled screens).
/// </summary>
internal static class ScreenCapture
{
    /// <summary>Call after all drawing and before the frame ends; returns an error message, or null on success.</summary>
    public static unsafe string? Save(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        try
        {
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Thrown in the middle of a frame, this left the frame half drawn and the run reporting a picture it never wrote.
            return $"could not write the screenshot {full}: its folder could not be made ({exception.Message})";
        }
        Rlgl.DrawRenderBatchActive();
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        byte* pixels = Rlgl.ReadScreenPixels(width, height);
        try
        {
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.ExportImage(image, full) ? null : $"could not write the screenshot {full}";
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
    }
}
