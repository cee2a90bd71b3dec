/*
 * Picks the sprite name for the current language once, at Start, from the four names set on the
 * component; a later language change is not followed here.
 */
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;

namespace Dunmere.Game.UI;

/// <summary>A picture with variants for English, Japanese and the two Chinese scripts.</summary>
public sealed class LocalImage : Behaviour
{
    public SpriteWidget? Image;
    public string ja = "";
    public string zh_cn = "";
    public string zh_tw = "";
    public string en = "";
    public bool resizeImage;

    protected override void Start()
    {
        Image = GetComponent<SpriteWidget>();
        if (Image is null)
        {
            return;
        }

        var name = Languages.ImageVariant(GameManager.Instance.Launguage) switch
        {
            "en" => en,
            "ja" => ja,
            "zh_cn" => zh_cn,
            "zh_tw" => zh_tw,
            _ => null,
        };
        // A language without a variant keeps the sprite already set.
        if (name is not null)
        {
            Image.SpriteName = name;
        }

        // Comes after the name is assigned so the size is taken from the chosen picture.
        if (resizeImage)
        {
            Image.MakePixelPerfect();
        }
    }
}
