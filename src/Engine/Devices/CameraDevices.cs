using System.Runtime.CompilerServices;

namespace Engine.Devices;

/// <summary>
/// The cameras of the running host. On Linux these are the video device nodes (first node of
/// each device; facing front when its name says so); elsewhere, and on a machine without a
/// camera, the list is empty. A <see cref="CameraSetup"/> can put test sources in their place.
/// </summary>
public static class CameraDevices
{
    private const int MaxDevices = 64;
    private static readonly ConditionalWeakTable<EngineHost, CameraSetup> Setups = new();

    /// <summary>The running host's camera setup (made with defaults on first use).</summary>
    public static CameraSetup Setup
    {
        get => Setups.GetValue(EngineHost.Require(), static _ => new CameraSetup());
        set => Setups.AddOrUpdate(EngineHost.Require(), value ?? new CameraSetup());
    }

    /// <summary>The cameras in a stable order.</summary>
    public static IReadOnlyList<CameraDevice> List()
    {
        var setup = Setup;
        if (setup.UseTestSources)
        {
            return setup.TestDevices.ToArray();
        }

        return OperatingSystem.IsLinux() ? VideoNodes(setup.VideoClassFolder) : [];
    }

    private static CameraDevice[] VideoNodes(string classFolder)
    {
        var found = new List<(int Number, CameraDevice Device)>();
        try
        {
            if (!Directory.Exists(classFolder))
            {
                return [];
            }

            foreach (var dir in Directory.EnumerateDirectories(classFolder, "video*").Take(MaxDevices * 4))
            {
                var node = Path.GetFileName(dir);
                if (!int.TryParse(node.AsSpan(5), out var number))
                {
                    continue;
                }

                // A device often has a second node for metadata; only index 0 gives pictures.
                var index = ReadSmall(Path.Combine(dir, "index"));
                if (index != null && index.Trim() != "0")
                {
                    continue;
                }

                var name = ReadSmall(Path.Combine(dir, "name"))?.Trim();
                if (string.IsNullOrEmpty(name))
                {
                    name = node;
                }

                var front = name.Contains("front", StringComparison.OrdinalIgnoreCase) || name.Contains("user", StringComparison.OrdinalIgnoreCase);
                found.Add((number, new CameraDevice(name, front, CameraDeviceKind.VideoNode, "/dev/" + node)));
                if (found.Count >= MaxDevices)
                {
                    break;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Camera devices could not be listed: {ex.Message}");
        }

        return found.OrderBy(f => f.Number).Select(f => f.Device).ToArray();
    }

    private static string? ReadSmall(string path)
    {
        try
        {
            using var s = File.OpenRead(path);
            var buffer = new byte[256];
            var n = s.Read(buffer, 0, buffer.Length);
            return System.Text.Encoding.UTF8.GetString(buffer, 0, n);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
