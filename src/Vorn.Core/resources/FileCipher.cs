namespace Vorn;

/// <summary>
/// The cipher of the script-module file. Images (data starting with the marker "MZ") are hidden
/// with the crypt toolkit's bit-padded DES, the form the game reads; data that starts with "MZ" is
/// read as a plain image. Whatever that pair cannot give back exactly (other data, which DES
/// would garble on the way back, and an image whose hidden form itself begins with "MZ") is kept
/// as it is behind a 4-byte <see cref="KEPT_MARK"/>, so <c>Decode(Encode(x))</c> is x for every x.
/// The key text is a setting: the content build that encodes the module and the script host that
/// decodes it both read <see cref="KeyText"/>, so a build can move it off the default in one
/// place. The key bytes are the text's characters, one byte each; a text that is not 8
/// characters long (the default is 40) gives DES an all-zero schedule, which stored modules rely on.
/// </summary>
public static class FileCipher
{
    /// <summary>The key text shipped modules are encoded with.</summary>
    public const string DEFAULT_KEY_TEXT = "7e3b5d1f0a9c8e6b4d2f1a0c9e8b7d6f5a4c3e2b";

    public static string KeyText { get; set; } = DEFAULT_KEY_TEXT;

    public static byte[] KeyBytes()
    {
        var text = KeyText ?? "";
        var key = new byte[text.Length];
        for (int i = 0; i < text.Length; i++)
            key[i] = (byte)text[i];
        return key;
    }

    public static bool HasImageMarker(byte[]? data) => data != null && data.Length >= 2 && data[0] == 0x4D && data[1] == 0x5A;

    /// <summary>The start of data kept as it is: it never begins an image, and DES output begins with it once in 2^32.</summary>
    public static ReadOnlySpan<byte> KEPT_MARK => [0x00, 0x56, 0x52, 0x4E];

    public static bool IsKept(byte[]? data) => data != null && data.AsSpan().StartsWith(KEPT_MARK);

    public static byte[] Encode(byte[]? source)
    {
        var data = source ?? [];
        if (HasImageMarker(data))
        {
            var hidden = Crypt.desencode(KeyBytes(), data);
            if (!HasImageMarker(hidden) && !IsKept(hidden))
                return hidden;
        }
        return [.. KEPT_MARK, .. data];
    }

    /// <summary>Decodes; too short or damaged data gives what the toolkit gives (a single 0 byte for an impossible length).</summary>
    public static byte[] Decode(byte[]? source)
    {
        var data = source ?? [];
        if (HasImageMarker(data))
            return data;
        if (IsKept(data))
            return data[KEPT_MARK.Length..];
        if (data.Length < 2)
            Log.Warn(string.Format("script module data of {0} bytes is too short to decode", data.Length));
        return Crypt.desdecode(KeyBytes(), data);
    }
}
