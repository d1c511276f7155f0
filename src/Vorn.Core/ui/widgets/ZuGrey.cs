using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Shows a node and its children greyed out (locked or disabled items): every UI image at or below
/// it when it was created draws with the grey material ("UI/Default Grey", found through
/// <see cref="ShaderMgr"/> unless <see cref="greyMats"/> is set), and gets its own material back
/// when grey is turned off.
/// </summary>
public class ZuGrey : Component
{
    public const string GREY_SHADER = "UI/Default Grey";

    public Material? greyMats;
    protected Image[] m_img = [];
    public bool _isGrey = true;

    private Material?[] m_ownMats = [];

    protected override void CreateStep()
    {
        m_img = SceneObject.GetComponentsInChildren<Image>().ToArray();
        m_ownMats = m_img.Select(i => i.Material).ToArray();
        if (greyMats == null)
        {
            var shader = ShaderMgr.Instance?.FindShader(GREY_SHADER);
            if (shader != null)
                greyMats = shader.CreateMaterial(GREY_SHADER);
            else
                EngineLog.Warn("Can't find shader named " + GREY_SHADER);
        }
        SetGrey(_isGrey);
    }

    public void SetGrey(bool value)
    {
        _isGrey = value;
        if (greyMats == null)
            return;
        for (int i = 0; i < m_img.Length; i++)
            if (m_img[i] != null && !m_img[i].IsDestroyed)
                m_img[i].Material = value ? greyMats : m_ownMats[i];
    }

    public bool GetIsGrey() => _isGrey;
}
