using Vorn.Engine;

namespace Vorn;

/// <summary>Page buttons stacked like file tabs: the clicked one is drawn on top, the others below it in reverse order.</summary>
public class ZuSwichPage : Component
{
    public Button?[] PageButtonTab = [];

    protected override void CreateStep()
    {
        foreach (var b in PageButtonTab)
            if (b != null)
            {
                var button = b;
                button.OnClick.AddListener(() => SetPageBtnOrder(button));
            }
    }

    public virtual void SetPageBtnOrder(Button curBtn)
    {
        foreach (var b in PageButtonTab)
        {
            if (b == null)
                continue;
            if (b == curBtn)
                b.Node.SetAsLastSibling();
            else
                b.Node.SetAsFirstSibling();
        }
    }

    /// <summary>Brings page button <paramref name="index"/> to the top; an index outside the array is ignored.</summary>
    public virtual void SetPageBtnByIndex(int index)
    {
        if (index >= 0 && index < PageButtonTab.Length && PageButtonTab[index] is { } b)
            SetPageBtnOrder(b);
    }
}
