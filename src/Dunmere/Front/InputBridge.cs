using Dunmere.Engine;
using Dunmere.Engine.Device;
using Dunmere.Engine.Input;

namespace Dunmere.Front;

/// <summary>
/// Hands a page's checked messages to the world's input, which applies them at the start of the
/// next frame as touches, widget events, keys and typed text.
/// </summary>
public static class InputBridge
{
    public static void Apply(World world, PageMessage message, Action<string> log)
    {
        var input = world.Input;
        var accepted = message switch
        {
            PointerMessage p => p.Phase switch
            {
                PointerPhase.Down => input.TouchDown(p.Id, Stage.ToScreen(p.X, p.Y)),
                PointerPhase.Move => input.TouchMove(p.Id, Stage.ToScreen(p.X, p.Y)),
                PointerPhase.Up => input.TouchUp(p.Id, Stage.ToScreen(p.X, p.Y)),
                _ => input.TouchCancel(p.Id),
            },
            KeyMessage k => Key(input, k),
            TextMessage t => input.TypeText(t.Text),
            VisibilityMessage v => Background(world, v.Hidden),
            OrientationMessage o => Turned(world, o.Upright),
            _ => false,
        };
        if (!accepted)
        {
            log($"page input refused by the engine: {message}");
        }
    }

    // The pages' own hidden or seen, as the page server sums them up: the game hears it as a phone's
    // going to the background and coming back.
    private static bool Background(World world, bool hidden)
    {
        if (hidden)
        {
            world.GoToBackground();
        }
        else
        {
            world.ReturnFromBackground();
        }
        return true;
    }

    // The page stood upright under its turn-your-phone notice, or sideways again.
    private static bool Turned(World world, bool upright)
    {
        world.TurnScreen(upright);
        return true;
    }

    private static bool Key(InputSystem input, KeyMessage k)
    {
        // Backspace and Enter also edit and submit the selected text field.
        if (k.Down && k.Key == PageKey.Backspace)
        {
            return input.TypeText("\b");
        }
        if (k.Down && k.Key == PageKey.Enter)
        {
            input.TypeText("\n");
        }
        Key? key = k.Key switch
        {
            PageKey.Escape => Engine.Input.Key.Escape,
            PageKey.ArrowLeft => Engine.Input.Key.LeftArrow,
            PageKey.ArrowRight => Engine.Input.Key.RightArrow,
            PageKey.ArrowUp => Engine.Input.Key.UpArrow,
            PageKey.ArrowDown => Engine.Input.Key.DownArrow,
            PageKey.Space => Engine.Input.Key.Space,
            PageKey.Enter => Engine.Input.Key.Return,
            _ => null,
        };
        return key is not { } kk || (k.Down ? input.KeyDown(kk) : input.KeyUp(kk));
    }
}
