using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Vorn.Content;

/// <summary>
/// The script module's part of the content build: src/Vorn.Hotfix is built like any library, the
/// game's build copies its DLL beside the content builder, and this step checks that the bytes are
/// a managed module and passes them through the module file cipher before they are packed into
/// the bundle of the folder "Patch" as the text asset "Hotfix".
/// </summary>
public static class HotfixModuleStep
{
    public const string MODULE_FILE = "Vorn.Hotfix.dll";
    public const string MODULE_NAME = "Vorn.Hotfix";

    /// <summary>The built module in <paramref name="folder"/>, or null when it is not there.</summary>
    public static string? Find(string folder)
    {
        var path = Path.Combine(folder, MODULE_FILE);
        return File.Exists(path) ? Path.GetFullPath(path) : null;
    }

    /// <summary>Why the bytes are not a managed module, or null when they are.</summary>
    public static string? Check(byte[] module)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(module, writable: false));
            if (!pe.HasMetadata)
                return "it is not a .NET module (no metadata)";
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
                return "it is not a .NET assembly";
            return null;
        }
        catch (BadImageFormatException e)
        {
            return "it is not a .NET module (" + e.Message + ")";
        }
    }

    /// <summary>
    /// The module as it is packed: checked, then ciphered, then decoded again as the game will. A
    /// bad module, or one the cipher would keep unhidden (its hidden form would begin with "MZ" and
    /// be taken for a plain module), fails the build with the reason.
    /// </summary>
    public static byte[] Encode(byte[] module)
    {
        var problem = Check(module);
        if (problem != null)
            throw new InvalidDataException("the script module cannot be packed: " + problem);
        var encoded = FileHelper.FileEncode(module);
        if (FileCipher.IsKept(encoded))
            throw new InvalidDataException("the script module cannot be packed: with the module cipher's key its encoded form begins with \"MZ\", " +
                "so the module would ship unhidden; choose another key (FileCipher.KeyText) for both the build and the game");
        if (!FileHelper.FileDecode(encoded).AsSpan().SequenceEqual(module))
            throw new InvalidDataException("the script module cannot be packed: the module cipher does not give the module back");
        return encoded;
    }
}
