/*
 * Answers questions about the machine from the runtime, from Linux system files and from the
 * running engine's host. The identifier and the model need file reads, so each is computed on
 * first access and then kept for the life of the process. The graphics answers are asked of the
 * current engine on each call and can change with it.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace TarnEngine;

/// <summary>Facts about the machine.</summary>
public static class SystemInfo
{
    private static readonly Lazy<string> uniqueId = new(ComputeUniqueId);
    private static readonly Lazy<string> model = new(ReadModel);

    public static string deviceModel => model.Value;

    /// <summary>
    /// Stable per machine: a hash of /etc/machine-id, so the raw id itself never leaves the machine.
    /// </summary>
    public static string deviceUniqueIdentifier => uniqueId.Value;

    public static string deviceName => Environment.MachineName;

    public static string operatingSystem => RuntimeInformation.OSDescription;

    public static int processorCount => Environment.ProcessorCount;

    /// <summary>Physical memory in megabytes.</summary>
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>
    /// With no engine running the comparison is null == true, which is false, so the result is
    /// "Null Device".
    /// </summary>
    public static string graphicsDeviceName => Engine.Current?.Host.Graphics.IsAvailable == true ? "OpenGL 3.3" : "Null Device";

    /// <summary>What the graphics device can render into; without one (headless) every format counts as supported.</summary>
    public static bool SupportsRenderTextureFormat(int format) =>
        Engine.Current?.Host.Graphics is not Hosting.IRenderDevice device || device.SupportsRenderTextureFormat((Rendering.RenderTextureFormat)format);

    private static string ComputeUniqueId()
    {
        string source;
        try
        {
            source = File.ReadAllText("/etc/machine-id").Trim();
        }
        catch (IOException)
        {
            // Without a readable id file the identifier is derived from the machine name, so
            // renaming the machine changes it.
            source = Environment.MachineName;
        }
        catch (UnauthorizedAccessException)
        {
            source = Environment.MachineName;
        }
        // The prefix is part of the hashed text, so altering it changes the identifier on every
        // machine.
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("Tarn device " + source));
        // Keeps the first 20 of the 32 hash bytes, giving 40 lowercase hex characters.
        return Convert.ToHexStringLower(hash.AsSpan(0, 20));
    }

    private static string ReadModel()
    {
        try
        {
            var name = File.ReadAllText("/sys/devices/virtual/dmi/id/product_name").Trim();
            if (name.Length > 0)
                return name;
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        // Reached when the file is missing, unreadable or blank after trimming.
        return "PC";
    }
}
