/*
 * Advances a sprite widget through an array of pictures, at most one step per Update. When the
 * index leaves the array, Update wraps it, turns it round or calls Finish, which notifies the
 * callback and then destroys the object, hides it or holds the last picture. Disabling rewinds to
 * the first picture.
 */
using Dunmere.Engine.Widgets;

namespace Dunmere.Game.UI;

public delegate void OnAniFinished(GameObject go);

/// <summary>A frame animation on the object's sprite, once, looping or back and forth.</summary>
public sealed class SpriteAni : Behaviour
{
    public Sprite[] frames = [];
    /// <summary>
    /// Seconds per picture, so a larger value plays slower; zero or less holds the animation still.
    /// </summary>
    public float framerate = 0.1f;
    public bool loop;
    /// <summary>
    /// Takes effect only together with loop; without it the run ends after the last picture.
    /// </summary>
    public bool IsPingPong;
    public bool destoryAfterAni = true;
    public bool InVisibleAfterAni;
    public bool startAni = true;
    public OnAniFinished? OnAniFinishedCallback;

    private SpriteWidget? sprite;
    private int index;
    private float sinceFrame;
    private bool backwards;
    private bool done;

    /// <summary>The frame shown now.</summary>
    public int FrameIndex => index;

    protected override void OnEnable() => sprite = GetComponent<SpriteWidget>();

    protected override void OnDisable()
    {
        index = 0;
        if (sprite is not null && frames.Length > 0)
        {
            sprite.Sprite = frames[0];
        }
    }

    protected override void Update()
    {
        if (done || !startAni || frames.Length < 2 || framerate <= 0)
        {
            return;
        }
        sinceFrame += Time.DeltaTime;
        if (sinceFrame <= framerate)
        {
            return;
        }
        // Not carried over: a slow frame delays the animation rather than skipping pictures.
        sinceFrame = 0;
        index += IsPingPong && backwards ? -1 : 1;
        if (index < 0 || index >= frames.Length)
        {
            if (loop && IsPingPong)
            {
                backwards = !backwards;
                // Steps past the end picture so it isn't shown twice: three frames run 0, 1, 2, 1,
                // 0, 1.
                index = index < 0 ? 1 : frames.Length - 2;
            }
            else if (loop)
            {
                index = 0;
            }
            else
            {
                Finish();
                return;
            }
        }
        if (sprite is not null)
        {
            sprite.Sprite = frames[index];
        }
    }

    private void Finish()
    {
        done = true;
        OnAniFinishedCallback?.Invoke(GameObject);
        if (destoryAfterAni)
        {
            World.Destroy(GameObject);
        }
        else if (InVisibleAfterAni)
        {
            // OnDisable leaves this flag alone, so it is cleared here to let the object play again
            // when re-enabled.
            done = false;
            GameObject.SetActive(false);
            index = 0;
        }
        else
        {
            // Stays on its last picture.
            index = frames.Length - 1;
        }
    }
}
