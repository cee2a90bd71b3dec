using System.Numerics;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.UI;

namespace Dunmere.Game.Combat;

/// <summary>What the battle scenes share around a pause and a hit: the pause question and the pooled spark.</summary>
internal static class BattleScreen
{
    /// <summary>
    /// The music stops and the pause question opens over the camera, stopping game time; closing it
    /// or answering no brings the music back. What yes does and how time restarts is the scene's.
    /// </summary>
    public static UIPopup Open(World world, string question)
    {
        var game = GameManager.Instance;
        game.BgAudio?.Pause();
        var dialog = SceneUi.Place(world, GameManager.DialogTemplate, "Dialog", SceneUi.MainCamera(world));
        SetText(dialog, "Child/top_txt", "");
        SetText(dialog, "Child/text", game.getString(question));
        var popup = dialog.GetComponent<UIPopup>() ?? throw new InvalidOperationException("the dialog template has no UIPopup");
        popup.objectdestoy = true;
        popup.timePause();
        popup.OnCloseCallback = static _ => GameManager.Instance.BgAudio?.UnPause();
        popup.OnNoCallback = static _ => GameManager.Instance.BgAudio?.UnPause();
        return popup;
    }

    /// <summary>One pooled hit spark at a local position of <paramref name="layer"/>; none when all are busy.</summary>
    public static void Spark(Transform? layer, Vector3 pos)
    {
        if (layer is null || CorvelUtils.getInActiveObject(layer) is not { } spark)
        {
            return;
        }

        spark.GameObject.SetActive(true);
        spark.LocalPosition = pos;
    }

    private static void SetText(GameObject root, string path, string text)
    {
        if (root.Find(path)?.GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
    }
}
