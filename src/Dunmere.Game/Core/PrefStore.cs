using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Dunmere.Game.Core;

/// <summary>
/// Local preferences with a check entry beside each value that ties it to this device and one of
/// five salts; a value whose check fails reads as the caller's default, so an entry edited by hand
/// or copied from another phone is ignored.
/// </summary>
public static class PrefStore
{
    const string CheckSuffix = "_encryption_check";
    const string SaltSuffix = "_used_key";

    static IPreferences Prefs => World.Current.Prefs;

    static GameState State => GameState.Current;

    /// <summary>The five salts; the game manager sets them before anything is read or written.</summary>
    public static IReadOnlyList<string> keys
    {
        get => State.PrefKeys ?? [.. State.Settings.PrefSalts];
        set
        {
            if (value.Count != 5)
                throw new ArgumentException("the store takes exactly five salts", nameof(value));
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
        return Verified(key, "int", IntText(value)) ? value : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue)
    {
        var value = Prefs.GetFloat(key, 0f);
        return Verified(key, "float", FloatText(value)) ? value : defaultValue;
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
    public static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>The check text of a value: MD5 of type_device_salt_value.</summary>
    public static string CheckText(string type, string salt, string valueText) =>
        Md5(type + "_" + privateKey + "_" + salt + "_" + valueText);

    internal static string IntText(int value) => value.ToString(CultureInfo.InvariantCulture);

    // Floats are checked to three decimals, floored in 32-bit float: 1.5 gives "1500".
    internal static string FloatText(float value) => MathF.Floor(value * 1000f).ToString(CultureInfo.InvariantCulture);

    static void WriteCheck(string key, string type, string valueText)
    {
        var index = World.Current.Random.Range(0, 5);
        Prefs.SetString(key + CheckSuffix, CheckText(type, keys[index], valueText));
        Prefs.SetInt(key + SaltSuffix, index);
    }

    static bool Verified(string key, string type, string valueText)
    {
        if (!Prefs.HasKey(key + CheckSuffix))
            return false;
        var index = Prefs.GetInt(key + SaltSuffix, 0);
        if (index < 0 || index >= 5)
            return false;
        return Prefs.GetString(key + CheckSuffix, "") == CheckText(type, keys[index], valueText);
    }
}
