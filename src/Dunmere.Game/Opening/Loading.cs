/*
 * Starts an asynchronous scene load when enabled, holds its activation until the load reports 0.9,
 * and turns an image meanwhile.
 */
using System.Collections;

namespace Dunmere.Game.Opening;

/// <summary>Loads <see cref="NextScene"/> in the background behind a spinning image.</summary>
public sealed class Loading : Behaviour
{
    private const float PollSeconds = 0.1f;
    private const float DegreesPerSecond = 400f;

    public string NextScene = "";
    public SceneLoad? async;
    public Transform? image;
    public int direction = 1;

    protected override void OnEnable()
    {
        // An empty scene name starts no load; the image still spins.
        if (NextScene.Length > 0)
        {
            StartRoutine(Load());
        }
    }

    private IEnumerator Load()
    {
        async = World.Scenes.LoadAsync(NextScene);
        // Set before the first wait, so the new scene can't take over until the loop allows it.
        async.AllowSceneActivation = false;
        while (!async.IsDone)
        {
            yield return new WaitSeconds(PollSeconds);
            // 0.9 is where a load holds, waiting only to be activated.
            if (!async.IsDone && async.Progress >= 0.9f)
            {
                yield return new WaitSeconds(PollSeconds);
                async.AllowSceneActivation = true;
            }
        }
    }

    protected override void Update()
    {
        if (image is not null)
        {
            // Scaled by frame time: a 0.02 second frame turns it 8 degrees, and a direction of -1
            // reverses it.
            image.LocalRotationZ += DegreesPerSecond * Time.DeltaTime * direction;
        }
    }
}
