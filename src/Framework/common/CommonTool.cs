using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Demolition.Engine.Platform;
using Demolition.Engine.UI;
using KestrelBasic.SDK;

namespace KestrelBasic.Common;

/// <summary>Small tools shared by the network records, the house ads and the drag grid.</summary>
public static class CommonTool
{
    // A digest of a per-machine constant: the same in every world of the process, so it is safe to keep here.
    private static readonly Lazy<string> __MachineID = new(() => GetMD5String(DeviceInfo.DeviceUniqueIdentifier));

    /// <summary>The machine identifier sent with statistics records: 32 lower-case hex digits, the same for the whole run.</summary>
    public static string GetMachineID() => __MachineID.Value;

    /// <summary>MD5 of the text's ASCII bytes (other characters count as "?"), as 32 lower-case hex digits.</summary>
    public static string GetMD5String(string strText)
    {
        var digest = MD5.HashData(Encoding.ASCII.GetBytes(strText));
        var sb = new StringBuilder(32);
        foreach (var b in digest) sb.Append(b.ToString("x2"));
        return sb.ToString();
    }

    /// <summary>The bytes as ASCII text; with <paramref name="istrim"/>, characters not allowed in paths are trimmed from both ends.</summary>
    public static string ByteToString(byte[] bytes, bool istrim = false)
    {
        var text = Encoding.ASCII.GetString(bytes);
        return istrim ? text.Trim(Path.GetInvalidPathChars()) : text;
    }

    /// <summary>
    /// The first IPv4 address of this host's own name, its four bytes read as a little-endian number; 0 when the
    /// host has none or its name does not resolve. Resolving may wait on the network: not for the frame loop.
    /// </summary>
    public static uint LocalIPUInt() => LocalIPv4() is { } ip ? BinaryPrimitives.ReadUInt32LittleEndian(ip.GetAddressBytes()) : 0u;

    /// <summary>The same address as dotted text; empty when there is none.</summary>
    public static string LocalIPStr() => LocalIPv4()?.ToString() ?? "";

    private static IPAddress? LocalIPv4()
    {
        try
        {
            return Array.Find(Dns.GetHostAddresses(Dns.GetHostName()), a => a.AddressFamily == AddressFamily.InterNetwork);
        }
        catch (SocketException)
        {
            return null;
        }
    }

    public static string GetOsVersion() => DeviceInfo.OperatingSystem;

    public static string GetOperators() => KestrelSDK.Ins.GetOperators();

    public static string GetPhoneBrand() => KestrelSDK.Ins.GetPhoneBrand();

    /// <summary>
    /// <paramref name="count"/> distinct whole numbers from <paramref name="startv"/> (inclusive) to
    /// <paramref name="endv"/> (exclusive) in random order. A count beyond the range gives the whole range; an
    /// empty or reversed range gives none.
    /// </summary>
    public static int[] RandomNums(int startv, int endv, int count)
    {
        int n = Math.Max(0, endv - startv);
        count = Math.Clamp(count, 0, n);
        var pool = new int[n];
        for (int i = 0; i < n; i++) pool[i] = i;
        var result = new int[count];
        for (int i = 0; i < count; i++)
        {
            int k = Random.Shared.Next(0, n - i);
            result[i] = startv + pool[k];
            pool[k] = pool[n - i - 1];
        }
        return result;
    }

    public static int[] RandomNums(int value, int count) => RandomNums(0, value, count);

    /// <summary>A weighted choice: index i with probability arr[i] / sum; the last index when every weight is 0; -1 for no weights.</summary>
    public static int RandomNumArr(int[] arr)
    {
        if (arr.Length == 0) return -1;
        long total = 0;
        foreach (var w in arr) total += Math.Max(0, w);
        long r = total > 0 ? Random.Shared.NextInt64(0, total) : 0;
        long sum = 0;
        for (int i = 0; i < arr.Length; i++)
        {
            sum += Math.Max(0, arr[i]);
            if (r < sum) return i;
        }
        return arr.Length - 1;
    }

    /// <summary>
    /// Where the line through <paramref name="point"/> along <paramref name="direct"/> meets the plane; a vector of
    /// NaN when the line runs parallel to the plane.
    /// </summary>
    public static Vector3 PointOfLineAndPlane(Vector3 point, Vector3 direct, Vector3 planeNormal, Vector3 planePoint)
    {
        var d = Vector3.Normalize(direct);
        float along = Vector3.Dot(d, planeNormal);
        if (along == 0f) return new Vector3(float.NaN);
        return point + d * (Vector3.Dot(planePoint - point, planeNormal) / along);
    }

    /// <summary>The source itself when it already has the size; otherwise a new texture sampled bilinearly.</summary>
    public static Texture2D ScaleTexure(Texture2D source, int targetW, int targetH)
    {
        if (source.Width == targetW && source.Height == targetH) return source;
        var rgba = new byte[targetW * targetH * 4];
        for (int y = 0; y < targetH; y++)
        {
            float sy = (float)y / targetH * source.Height;
            for (int x = 0; x < targetW; x++)
            {
                float sx = (float)x / targetW * source.Width;
                int o = (y * targetW + x) * 4;
                for (int c = 0; c < 4; c++) rgba[o + c] = Bilinear(source, sx, sy, c);
            }
        }
        var scaled = new Texture2D(source.Name, targetW, targetH, rgba);
        scaled.Apply();
        return scaled;
    }

    // Rows are stored top first in both textures, so sampling by stored row keeps the picture upright.
    private static byte Bilinear(Texture2D t, float x, float y, int channel)
    {
        int x0 = Math.Min((int)x, t.Width - 1), y0 = Math.Min((int)y, t.Height - 1);
        int x1 = Math.Min(x0 + 1, t.Width - 1), y1 = Math.Min(y0 + 1, t.Height - 1);
        float fx = x - x0, fy = y - y0;
        float Px(int px, int py) => t.Rgba[(py * t.Width + px) * 4 + channel];
        float top = Px(x0, y0) + (Px(x1, y0) - Px(x0, y0)) * fx;
        float bottom = Px(x0, y1) + (Px(x1, y1) - Px(x0, y1)) * fx;
        return (byte)Math.Clamp(MathF.Round(top + (bottom - top) * fy), 0, 255);
    }
}
