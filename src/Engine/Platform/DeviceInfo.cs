using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Demolition.Engine.Platform;

/// <summary>Facts about this machine and user.</summary>
public static class DeviceInfo
{
    private static string? s_id;

    /// <summary>
    /// A stable identifier for this machine and user: a SHA-256 digest of the machine id (or host name) and the
    /// user name, as 32 hex characters. It reveals neither.
    /// </summary>
    public static string DeviceUniqueIdentifier => s_id ??= ComputeId();

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    public static string DeviceModel => $"{Environment.MachineName} ({RuntimeInformation.ProcessArchitecture})";

    private static string ComputeId()
    {
        string machine = "";
        foreach (var p in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(p)) { machine = File.ReadAllText(p).Trim(); break; }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        if (machine.Length == 0) machine = Environment.MachineName;
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes($"demolition|{machine}|{Environment.UserName}"));
        return Convert.ToHexString(bytes, 0, 16).ToLowerInvariant();
    }
}
