using Vorn.Engine;

namespace Vorn;

/// <summary>A click sound for the button on the same node: <see cref="defalut"/> plays on every click while this is enabled.</summary>
public class ZuAudio : Component
{
    public string defalut = GameSounds.UI_CLICK;
    public string down = "";
    public string up = "";
    [NonSerializedField] public Button? btn;

    protected override void CreateStep()
    {
        btn = GetComponent<Button>();
        btn?.OnClick.AddListener(OnClick);
    }

    protected override void DestroyStep() => btn?.OnClick.RemoveListener(OnClick);

    private void OnClick()
    {
        if (Enabled)
            SoundMgr.Instance.PlayAudio(defalut, 1f, false);
    }
}
