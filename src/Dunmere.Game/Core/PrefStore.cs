using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Dunmere.Engine.Hashing;

namespace Dunmere.Game.Core;

/// <summary>
/// Local preferences with a check entry beside each value that ties it to this device and one of
/// five salts; a value whose check fails reads as the caller's default, so an entry edited by hand
/// or copied from another phone is ignored.
/// </summary>
public static class PrefStore
{
    private const string CheckSuffix = "_encryption_check";
    private const string SaltSuffix = "_used_key";

    private static IPreferences Prefs => World.Current.Prefs;

    private static GameState State => GameState.Current;

    /// <summary>The five salts; the game manager sets them before anything is read or written.</summary>
    public static IReadOnlyList<string> keys
    {
        get => State.PrefKeys ?? [.. State.Settings.PrefSalts];
        set
        {
            if (value.Count != 5)
            {
                throw new ArgumentException("the store takes exactly five salts", nameof(value));
            }

            State.PrefKeys = [.. value];
        }
    }

    /// <summary>The device id the checks are tied to.</summary>
    public static string privateKey
    {
        get => State.PrefDeviceId ?? State.Settings.PlaceholderDeviceId;
        set => State.PrefDeviceId = value;
    }

    public static void SetInt(string key, int value)
    {
        Prefs.SetInt(key, value);
        WriteCheck(key, "int", IntText(value));
    }

    public static void SetFloat(string key, float value)
    {
        Prefs.SetFloat(key, value);
        WriteCheck(key, "float", FloatText(value));
    }

    public static void SetString(string key, string value)
    {
        Prefs.SetString(key, value);
        WriteCheck(key, "string", value);
    }

    public static int GetInt(string key) => GetInt(key, 0);

    public static float GetFloat(string key) => GetFloat(key, 0f);

    public static string GetString(string key) => GetString(key, "");

    public static int GetInt(string key, int defaultValue)
    {
        var value = Prefs.GetInt(key, 0);
        Span<char> text = stackalloc char[16];
        value.TryFormat(text, out var n, provider: CultureInfo.InvariantCulture);
        return Verified(key, "int", text[..n]) ? value : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue)
    {
        var value = Prefs.GetFloat(key, 0f);
        // As FloatText writes it, without the string: any float fits in 64 characters.
        Span<char> text = stackalloc char[64];
        MathF.Floor(value * 1000f).TryFormat(text, out var n, provider: CultureInfo.InvariantCulture);
        return Verified(key, "float", text[..n]) ? value : defaultValue;
    }

    public static string GetString(string key, string defaultValue)
    {
        var value = Prefs.GetString(key, "");
        return Verified(key, "string", value) ? value : defaultValue;
    }

    /// <summary>Whether the value entry exists; its check is not consulted.</summary>
    public static bool HasKey(string key) => Prefs.HasKey(key);

    public static void DeleteKey(string key)
    {
        Prefs.DeleteKey(key);
        Prefs.DeleteKey(key + CheckSuffix);
        Prefs.DeleteKey(key + SaltSuffix);
    }

    /// <summary>32 lower-case hex digits of the MD5 of the text's UTF-8 bytes.</summary>
    public static string Md5(string text)
    {
        Span<byte> hash = stackalloc byte[SmallHashes.Md5Size];
        SmallHashes.Md5(Encoding.UTF8.GetBytes(text), hash);
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>The check text of a value: MD5 of type_device_salt_value.</summary>
    public static string CheckText(string type, string salt, string valueText) =>
        Md5(type + "_" + privateKey + "_" + salt + "_" + valueText);

    internal static string IntText(int value) => value.ToString(CultureInfo.InvariantCulture);

    // Floats are checked to three decimals, floored in 32-bit float: 1.5 gives "1500".
    internal static string FloatText(float value) => MathF.Floor(value * 1000f).ToString(CultureInfo.InvariantCulture);

    private static void WriteCheck(string key, string type, string valueText)
    {
        var index = World.Current.Random.Range(0, 5);
        Prefs.SetString(key + CheckSuffix, CheckText(type, keys[index], valueText));
        Prefs.SetInt(key + SaltSuffix, index);
    }

    // Reads are checked as often as every kill (the kill achievements): the check is compared
    // without making its text, and the entry names of a key are made once.
    private static bool Verified(string key, string type, ReadOnlySpan<char> valueText)
    {
        var checkKey = Suffixed(CheckKeys, key, CheckSuffix);
        if (!Prefs.HasKey(checkKey))
        {
            return false;
        }

        var index = Prefs.GetInt(Suffixed(SaltKeys, key, SaltSuffix), 0);
        if (index < 0 || index >= 5)
        {
            return false;
        }

        var salt = (State.PrefKeys ?? State.Settings.PrefSalts)[index];
        return CheckMatches(Prefs.GetString(checkKey, ""), type, salt, valueText);
    }

    private static bool CheckMatches(string stored, string type, string salt, ReadOnlySpan<char> valueText)
    {
        var device = privateKey;
        var length = type.Length + device.Length + salt.Length + valueText.Length + 3;
        if (length > 256)
        {
            return stored == CheckText(type, salt, valueText.ToString());
        }

        Span<char> text = stackalloc char[length];
        var at = 0;
        foreach (var part in (ReadOnlySpan<string>)[type, device, salt])
        {
            part.CopyTo(text[at..]);
            at += part.Length;
            text[at++] = '_';
        }
        valueText.CopyTo(text[at..]);
        Span<byte> utf8 = stackalloc byte[length * 3];
        var bytes = Encoding.UTF8.GetBytes(text, utf8);
        Span<byte> hash = stackalloc byte[SmallHashes.Md5Size];
        SmallHashes.Md5(utf8[..bytes], hash);
        Span<char> hex = stackalloc char[SmallHashes.Md5Size * 2];
        Convert.TryToHexStringLower(hash, hex, out _);
        return stored.AsSpan().SequenceEqual(hex);
    }

    private static readonly ConcurrentDictionary<string, string> CheckKeys = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, string> SaltKeys = new(StringComparer.Ordinal);

    // Prefs hold a few dozen names; past this many, the rest are simply made each time.
    private const int MostKeys = 1024;

    private static string Suffixed(ConcurrentDictionary<string, string> made, string key, string suffix)
    {
        if (made.TryGetValue(key, out var name))
        {
            return name;
        }

        name = key + suffix;
        if (made.Count < MostKeys)
        {
            made.TryAdd(key, name);
        }

        return name;
    }
}
