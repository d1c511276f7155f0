namespace Vorn;

/// <summary>The lifecycle steps a script object hosted by a <see cref="BehaviourBinder"/> receives.</summary>
public interface IComponentLike
{
    void FirstFrameStep();
    void FrameStep();
    void EnableStep();
    void DisableStep();
    void AfterFrameStep();
    void FixedStep();
    void DestroyStep();
}
