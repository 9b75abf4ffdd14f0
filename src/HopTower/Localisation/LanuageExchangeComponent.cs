using HopTower.Engine;

namespace HopTower.Localisation;

/// <summary>
/// Puts the Korean wording of the language pack on the text widget of its object, with the
/// Korean-capable font at seven tenths of the size, unless the device language is English.
/// Acts once, when its object first becomes active.
/// </summary>
public sealed class LanuageExchangeComponent : Behaviour
{
    public const string KoreanFont = ResourceNames.KoreanFont;

    public string originText = "";
    public TextWidget? myText;
    public string exchangeText = "";

    protected override void OnCreated()
    {
        if (!Language.MenuUsesKorean(App.SystemLanguage)) return;
        myText = Get<TextWidget>();
        if (myText is null)
        {
            Log.Error($"{this}: no text widget to exchange");
            return;
        }
        originText = myText.Text;
        var row = SET_LanguagePack.FindEntity(r => r.English == originText);
        if (row is null || string.IsNullOrEmpty(row.Korean)) return;
        exchangeText = row.Korean;
        myText.Font = KoreanFont;
        myText.FontSize = (int)(myText.FontSize * 0.7f);
        myText.Text = exchangeText;
    }
}
