namespace Vorn.Engine;

/// <summary>A platform whose window can be closed by the user.</summary>
public interface IClosable
{
    bool CloseRequested { get; }
}
