using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Quill.Platform.Desktop;

/// <summary>
/// The device identifiers of this installation, all derived from one random id stored once in the
/// data directory: stable across restarts, unrelated to the machine's hardware or its user, and
/// gone with the data directory. When the id can be neither read nor stored every identifier is "".
/// </summary>
public sealed class DeviceIdentity
{
    /// <summary>File in the data directory holding the random id (32 lowercase hex digits).</summary>
    public const string FILE_NAME = "device_id";

    const int ID_BYTES = 16;

    readonly byte[]? mId;

    DeviceIdentity(byte[]? id) => mId = id;

    /// <summary>Reads the id in <paramref name="dataDirectory"/>, creating it on first use.</summary>
    public static DeviceIdentity Load(string dataDirectory)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        var path = Path.Combine(dataDirectory, FILE_NAME);
        try
        {
            return new DeviceIdentity(Read(path) ?? Create(path));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[DeviceIdentity] {path}: the device id can be neither read nor stored ({exception.Message}); device identifiers are empty.");
            return new DeviceIdentity(null);
        }
    }

    /// <summary>Fifteen digits with a Luhn check digit, as an IMEI has.</summary>
    public string Imei
    {
        get
        {
            if (Derive("imei") is not { } hash)
            {
                return "";
            }
            var digits = new StringBuilder(15);
            for (var i = 0; i < 14; i++)
            {
                digits.Append((char)('0' + hash[i] % 10));
            }
            digits.Append((char)('0' + LuhnCheckDigit(digits.ToString())));
            return digits.ToString();
        }
    }

    /// <summary>Sixteen lowercase hex digits, as an Android id has.</summary>
    public string AndroidId => Derive("android_id") is { } hash ? Convert.ToHexStringLower(hash, 0, 8) : "";

    /// <summary>A locally administered unicast address ("02:..."), never a real interface's.</summary>
    public string Mac => Derive("mac") is { } hash
        ? "02:" + string.Join(':', hash.Take(5).Select(b => b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture)))
        : "";

    /// <summary>Thirty-two uppercase hex digits.</summary>
    public string MachineCode => Derive("machine_code") is { } hash ? Convert.ToHexString(hash, 0, 16) : "";

    /// <summary>A login token of this installation's guest account.</summary>
    internal string GuestToken => Derive("guest_token") is { } hash ? Convert.ToHexStringLower(hash) : "";

    byte[]? Derive(string purpose) => mId is null ? null : HMACSHA256.HashData(mId, Encoding.UTF8.GetBytes(purpose));

    static byte[]? Read(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        var text = File.ReadAllText(path).Trim();
        if (text.Length == ID_BYTES * 2 && text.All(Uri.IsHexDigit))
        {
            return Convert.FromHexString(text);
        }
        Debug.LogWarning($"[DeviceIdentity] {path}: not a device id (expected {ID_BYTES * 2} hex digits); a new one replaces it.");
        File.Delete(path);
        return null;
    }

    /// <summary>Writes a new id beside its final name and moves it in; a process that got there first wins.</summary>
    static byte[] Create(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var id = RandomNumberGenerator.GetBytes(ID_BYTES);
        var staging = path + "." + Environment.ProcessId + ".tmp";
        File.WriteAllText(staging, Convert.ToHexStringLower(id));
        try
        {
            File.Move(staging, path, overwrite: false);
            return id;
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(staging);
            return Read(path) ?? throw new IOException($"{path}: another process wrote an unreadable device id.");
        }
    }

    static int LuhnCheckDigit(string digits)
    {
        var sum = 0;
        for (var i = 0; i < digits.Length; i++)
        {
            var digit = digits[digits.Length - 1 - i] - '0';
            if (i % 2 == 0)
            {
                digit *= 2;
                if (digit > 9)
                {
                    digit -= 9;
                }
            }
            sum += digit;
        }
        return (10 - sum % 10) % 10;
    }
}
