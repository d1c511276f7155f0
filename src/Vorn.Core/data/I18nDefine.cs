namespace Vorn;

/// <summary>One localisation row: a text key and its text in every language the game ships.</summary>
public class I18nDefine
{
    public string? key;
    public string ara = "";
    public string cht = "";
    public string de = "";
    public string en = "";
    public string en2 = "";
    public string fra = "";
    public string hu = "";
    public string ina = "";
    public string it = "";
    public string jp = "";
    public string kor = "";
    public string pt = "";
    public string ru = "";
    public string spa = "";
    public string th = "";
    public string vn = "";
    public string zh_ch = "";

    public void JustForCahche() { }
}
