namespace Vorn;

/// <summary>The provider of a build without ads.</summary>
public class EmptyAdSdk : AdSdk
{
    protected float m_recordTimes;
    protected float m_recordInterTime;

    public override void Init() { }
}
