/*
 * Builds the burger menu twice, once per orientation, around a single MenuBurger. Body makes a
 * sliding panel with its entries and the way home; Variant makes the button and animated icon that
 * drive that panel. A press on the button goes to the MenuBurger and then to the UIManager, and
 * the body reports back when its slide ends. An entry that turns on calls the UIManager or leaves
 * through the navigation manager.
 */
using System.Numerics;
using Relief.Engine.Animation;
using Relief.Engine.Core;
using Relief.Engine.Tweening;
using Relief.Engine.UI;
using Relief.Shell;
using static Relief.Shell.DynamicObject;

namespace Relief.Scenes;

/// <summary>The burger menu: a body and a button with its animated icon per orientation.</summary>
public static partial class ArShell
{
    /// <summary>
    /// Body pairs each label with the action at the same index, so adding or moving an entry means
    /// changing both arrays together.
    /// </summary>
    private static readonly string[] Entries =
        ["Réalité augmentée", "Tutoriel", "Conditions d'utilisation", "Informations", "Historique", "Paramètres"];

    // The entries follow the order of the screen statuses (the current one is marked by index); « Historique » and
    // « Paramètres » leave the AR view, so they come last. Six entries and the way home fit the landscape menu's height.
    private const float EntryPitch = 100;

    /// <summary>
    /// The menu component comes first because the bodies and buttons bind to its methods, and the
    /// modes come last because they need those bodies. The toggle groups go out separately, one per
    /// orientation, for the caller to store on the UIManager.
    /// </summary>
    private static MenuBurger BurgerMenu(RectTransform shell, UIManager ui, MainMenuManager navigation,
        out ToggleGroup landscapeGroup, out ToggleGroup portraitGroup, out GameObject buttons)
    {
        var holder = new GameObject("MenuBurger");
        // Kept inactive until the modes are filled, so that start-up callbacks which wait for an
        // active object find both variants in place.
        holder.SetActive(false);
        var menu = holder.AddComponent<MenuBurger>();
        var (landscapeBody, lg) = Body(shell, "MenuPaysage", 640, ui, menu, navigation);
        var (portraitBody, pg) = Body(shell, "MenuPortrait", 820, ui, menu, navigation);
        landscapeGroup = lg;
        portraitGroup = pg;
        var frames = ShellIcons.BurgerFrames();
        // Over both bodies, so that the button that opened the menu closes it.
        var buttonsArea = SlidingPanels.FullArea(shell.transform, "BoutonsMenu");
        buttons = buttonsArea.gameObject;
        menu.modes =
        [
            Variant(buttonsArea, ScreenOrientation.Portrait, portraitBody, frames, menu, ui),
            Variant(buttonsArea, ScreenOrientation.LandscapeLeft, landscapeBody, frames, menu, ui),
        ];
        holder.SetActive(true);
        return menu;
    }

    /// <summary>
    /// Returns the sliding body together with the toggle group of its entries. Each orientation
    /// gets its own group, so marking the current screen has to be done in both.
    /// </summary>
    private static (DynamicObject body, ToggleGroup group) Body(RectTransform shell, string name, float width,
        UIManager ui, MenuBurger menu, MainMenuManager navigation)
    {
        var area = UIFactory.CreateRect(name, shell.transform);
        // Pinned to the left edge over the full height; only the width is fixed.
        area.anchorMin = new Vector2(0f, 0f);
        area.anchorMax = new Vector2(0f, 1f);
        area.pivot = new Vector2(0f, 0.5f);
        area.sizeDelta = new Vector2(width, 0);
        area.anchoredPosition = Vector2.Zero;
        var body = SlidingPanels.Panel<DynamicObject>(area, "Corps", Transition.SLIDERIGHT, 0.35f, followTurns: false);
        // The status changes when the slide has finished, not when it starts, so the menu has a
        // moving phase between closed and opened.
        body.onShowTransitionDoneAction.AddListener(menu.SetOpenedStatus);
        body.onHideTransitionDoneAction.AddListener(menu.SetClosedStatus);
        var panel = UIFactory.CreatePanel(body.transform, ShellArt.Deep, "Fond");
        panel.raycastTarget = true;

        var title = Label(panel.transform, ShellScreen.AppTitle, 60, Color.white, TextAnchor.MiddleLeft, "Nom");
        title.fontStyle = FontStyle.Bold;
        // The title is centred 200 below the top and 80 high, so it covers 160 to 240; the tagline
        // follows from 240 to 284.
        Line(title.rectTransform, -200, 80, 48);
        var tagline = Label(panel.transform, ShellScreen.Tagline, 28, ShellArt.Mist, TextAnchor.MiddleLeft, "Slogan");
        Line(tagline.rectTransform, -262, 44, 48);

        var list = UIFactory.CreateRect("Entrées", panel.transform);
        list.anchorMin = new Vector2(0f, 1f);
        list.anchorMax = new Vector2(1f, 1f);
        list.pivot = new Vector2(0.5f, 1f);
        // Six entries of 100 run from 318 to 918 below the top. The home link takes the lowest
        // 158, which makes 1076 of the 1080 units available in landscape, so a seventh entry would
        // overlap it.
        list.sizeDelta = new Vector2(0, Entries.Length * EntryPitch);
        list.anchoredPosition = new Vector2(0, -318);
        var group = list.gameObject.AddComponent<ToggleGroup>();
        // Same order as Entries. The last two ignore the flag because they change scene instead of
        // showing a screen over the AR view.
        Action<bool>[] actions =
            [ui.OnRA, ui.OnTutoClicked, ui.OnCGU, ui.OnCredits, _ => navigation.launchHistory(), _ => navigation.launchSettings()];
        for (var i = 0; i < Entries.Length; i++) Entry(list, group, i, Entries[i], actions[i]);

        var home = ShellScreen.LinkButton(panel.transform, "‹  Menu principal", new Vector2(0, 110), navigation.launch_MainMenu,
            "MenuPrincipal");
        var label = home.GetComponentInChildren<Text>()!;
        label.fontSize = 38;
        label.alignment = TextAnchor.MiddleLeft;
        label.rectTransform.offsetMin = new Vector2(48, 0);
        var hrt = home.rectTransform;
        hrt.anchorMin = new Vector2(0f, 0f);
        hrt.anchorMax = new Vector2(1f, 0f);
        hrt.pivot = new Vector2(0.5f, 0f);
        hrt.sizeDelta = new Vector2(0, 110);
        hrt.anchoredPosition = new Vector2(0, 48);
        return (body, group);
    }

    /// <summary>
    /// Places a strip whose centre is y from the parent's top, inset on the left only. Width
    /// shrinks by left and the centre moves right by half of it: in a 640 wide panel with left 48,
    /// the strip is 592 wide and runs from 48 to the right edge.
    /// </summary>
    private static void Line(RectTransform rt, float y, float height, float left)
    {
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(-left, height);
        rt.anchoredPosition = new Vector2(left / 2, y);
    }

    /// <summary>A menu entry: a toggle of the group whose bar lights while it marks the current screen.</summary>
    private static void Entry(RectTransform list, ToggleGroup group, int index, string text, Action<bool> show)
    {
        // Rows hang from the list's top, one pitch apart and 8 shorter than the pitch to leave a
        // gap: index 2 covers 200 to 292.
        var rt = UIFactory.CreateRect(text, list.transform);
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(0, EntryPitch - 8);
        rt.anchoredPosition = new Vector2(0, -index * EntryPitch);
        // Stretched over the whole row and used as the toggle's target graphic, so a press counts
        // anywhere on the row and not just on the text. The mark and the label let presses
        // through.
        var bg = UIFactory.CreateImage(rt.transform, new Color(1f, 1f, 1f, 0.001f), Vector2.Zero, "Fond");
        bg.rectTransform.StretchToParent();
        var mark = UIFactory.CreateImage(rt.transform, ShellArt.Sun, new Vector2(12, 80), "Marque");
        UIFactory.Anchor(mark.rectTransform, new Vector2(0f, 0.5f), new Vector2(20, 0));
        mark.raycastTarget = false;
        var label = Label(rt.transform, text, 40, Color.white, TextAnchor.MiddleLeft, "Libellé");
        label.rectTransform.StretchToParent();
        label.rectTransform.offsetMin = new Vector2(60, 0);
        var toggle = rt.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = bg;
        toggle.graphic = mark;
        var colours = toggle.colors;
        colours.normalColor = new Color(1f, 1f, 1f, 0.001f);
        colours.highlightedColor = new Color(1f, 1f, 1f, 0.12f);
        colours.pressedColor = new Color(1f, 1f, 1f, 0.22f);
        // An entry can stay selected after a press; using the normal colour keeps it from looking
        // highlighted.
        colours.selectedColor = colours.normalColor;
        toggle.colors = colours;
        // Set off silently and before the listener is added, so building the menu opens no screen.
        // The mark is hidden to match.
        toggle.SetIsOnWithoutNotify(false);
        mark.enabled = false;
        toggle.group = group;
        // Turning one entry on makes the group turn the former one off, which also raises this
        // event; ignoring the off case means a change of entry calls just the new entry's action.
        toggle.onValueChanged.AddListener(on =>
        {
            if (on) show(true);
        });
    }

    /// <summary>A variant's button with its animated icon, over everything else of the shell.</summary>
    private static MenuBurger.OrientedMode Variant(RectTransform holder, ScreenOrientation orientation, DynamicObject body,
        Engine.Rendering.Texture2D[] frames, MenuBurger menu, UIManager ui)
    {
        var button = ShellScreen.ChromeButton(holder.transform, "", new Vector2(112, 112), null, $"BoutonMenu{orientation}");
        // The button ignores presses while the menu slides; it must not change colour for that.
        var colours = button.colors;
        colours.disabledColor = colours.normalColor;
        button.colors = colours;
        UIFactory.Anchor(button.rectTransform, new Vector2(0f, 1f), new Vector2(24, -24));
        // Listeners run in the order they were added: the menu toggles first, then the UIManager
        // is told.
        button.onClick.AddListener(menu.ToggleMenu);
        button.onClick.AddListener(ui.OpenMenu);

        var icon = UIFactory.CreateImage(button.transform, Color.white, new Vector2(76, 76), "Icone", frames[0]);
        icon.raycastTarget = false;
        var animator = icon.gameObject.AddComponent<Animator>();
        // The parameters carry the same names as the states, and the transitions below test them
        // as flags.
        foreach (var p in new[] { "Closed", "Opening", "Opened", "Closing" }) animator.AddParameter(p);
        var turn = 0.3f;
        animator.AddState("Closed", new FrameAnimatorClip([frames[0]], 1f));
        // Dividing by the turn time makes the frames last 0.3 seconds whatever their number, in
        // step with the half turn: 12 frames would play at 40 per second.
        animator.AddState("Opening", new FrameAnimatorClip(frames, frames.Length / turn),
            new TweenAnimatorClip(go => go.transform.TweenLocalRotate(new Vector3(0, 0, 180), turn).SetEase(Ease.OutCubic)));
        animator.AddState("Opened", new FrameAnimatorClip([frames[^1]], 1f));
        // Plays a reversed copy, leaving the frame array shared by both variants untouched, while
        // the icon turns back to zero.
        animator.AddState("Closing", new FrameAnimatorClip([.. frames.Reverse()], frames.Length / turn),
            new TweenAnimatorClip(go => go.transform.TweenLocalRotate(Vector3.Zero, turn).SetEase(Ease.OutCubic)));
        animator.AddTransition("Closed", "Opening", ("Opening", true));
        // Lets the icon jump straight to opened without playing the opening. Requiring the Closed
        // flag to be off keeps it from leaving this state while that flag is still set.
        animator.AddTransition("Closed", "Opened", ("Opened", true), ("Closed", false));
        animator.AddTransition("Opening", "Opened", ("Opened", true));
        animator.AddTransition("Opened", "Closing", ("Closing", true));
        // The matching shortcut back to closed, without the closing animation.
        animator.AddTransition("Opened", "Closed", ("Closed", true));
        animator.AddTransition("Closing", "Closed", ("Closed", true));

        return new MenuBurger.OrientedMode
        {
            orientation = orientation,
            toggleMenuButtonStyle = button,
            iconMenu = animator,
            menuBody = body,
        };
    }
}
