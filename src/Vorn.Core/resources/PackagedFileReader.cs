namespace Vorn;

/// <summary>Reads files inside the installed package. (Stand-in until the package reader lands.)</summary>
public static class PackagedFileReader
{
    public static void Init() { }
}
