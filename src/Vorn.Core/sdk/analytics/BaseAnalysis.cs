using Vorn.Engine;

namespace Vorn;

/// <summary>
/// One analytics back-end under <see cref="AnalysisManager"/>. Every operation is overridable and
/// does nothing here; <see cref="toggle"/> switches a back-end's event tracking off.
/// </summary>
public abstract class BaseAnalysis : Component
{
    public bool toggle = true;

    public virtual void Init() { }
    public virtual void Track(string evt) { }
    public virtual void TrackWithArgs(string evt, IDictionary<string, object?> args) { }
    public virtual void LevelStart(string level) { }
    public virtual void LevelComplete(string level) { }
    public virtual void LevelFailed(string level) { }
    public virtual void RewardVideoEnd(IDictionary<string, object?> args) { }
    public virtual void TkUser(string method, IDictionary<string, object?> args) { }
    public virtual void RecordToGlimmer(string calssName, EnumSameClassType sameCalssType, IDictionary<string, object?>? args) { }
}
