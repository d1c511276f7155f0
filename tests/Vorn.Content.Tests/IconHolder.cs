using Vorn.Engine;

namespace Vorn.Content.Tests;

/// <summary>A component with asset fields for the template checks.</summary>
public sealed class IconHolder : Component
{
    public Texture? icon;
    public List<Texture>? icons;
    [SerializeField] private Template? m_template = null;

    public Template? Template => m_template;
}
