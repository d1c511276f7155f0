namespace Vorn;

/// <summary>
/// Placeholder of the data-table marker interface (tables and rows answer <c>JustForCahche</c>);
/// the data-table work replaces this file with the real type.
/// </summary>
public interface IConfig
{
    void JustForCahche();
}
