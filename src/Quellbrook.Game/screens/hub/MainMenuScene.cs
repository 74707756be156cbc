/*
 * Builds the main menu and keeps its player chip in step with GameManager. Build lays out buttons
 * that mostly load another scene; Start subscribes to the name and country events, fills the chip,
 * asks for a missing name and then announces new dungeons. RefreshPlayer serves both the first
 * fill and the later events, and OnDestroy ends the subscription. The name, message and quit
 * popups each have a field, through which the code closes them, reuses them or sees that one is
 * already up.
 */
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Core;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens;

/// <summary>
/// The hub a player comes back to: play, hunts and challenges, the shop, rankings, settings and the tutorial.
/// It asks a new player for a name, invites a player without an e-mail address to link one, and announces a
/// dungeon that has just opened.
/// </summary>
public sealed class MainMenuScene : MenuScreen
{
    /// <summary>
    /// Kept untranslated; AnnounceDungeons passes the text through Tr.T when it shows it.
    /// </summary>
    public const string VolcanoMessage = "Volcano cave has opened!";
    public const string TundraMessage = "Ice tundra has opened!";

    public ModalPopup? namePopup;
    public InputField? input_name;
    public Button? btn_email;
    public ModalPopup? messagePopup;
    public Text? text_popupMessage;
    public ModalPopup? quitPopup;
    public Text? text_playerName;
    public Image? playerFlag;

    /// <summary>
    /// The manager whose events Start subscribed to. OnDestroy must unsubscribe from this same
    /// object, and GameManager.Instance may by then be null or another one.
    /// </summary>
    private GameManager? _listening;

    private const float Wide = 880;
    /// <summary>
    /// Two halves and one gap, or three thirds and two gaps, add up to Wide, so the rows line up
    /// with the full-width buttons.
    /// </summary>
    private const float Half = (Wide - Theme.Gap) / 2;
    private const float Third = (Wide - 2 * Theme.Gap) / 3;

    /// <summary>
    /// The menu is the bottom of the stack, so there is no screen to go back to; Escape asks about
    /// quitting instead.
    /// </summary>
    protected override bool HasBackButton => false;
    protected override TextAnchor BodyAlignment => TextAnchor.MiddleCenter;

    /// <summary>
    /// Creates the widgets once. The player chip goes into the header, the rest into the body in
    /// the order of the calls, so moving a call moves its button on the screen.
    /// </summary>
    protected override void Build()
    {
        if (Canvas.Find("Background")?.GetComponent<Image>() is { } backdrop)
        {
            backdrop.texture = Host.Resources.LoadTexture(AssetPaths.MenuBackground);
            backdrop.color = new Color(0.85f, 0.82f, 0.88f);
        }
        BuildPlayerChip();
        Widgets.Label(Body, "Logo", "Quellbrook", 1000, 190, 150, Theme.Gold, bold: true);
        Widgets.Label(Body, "Subtitle", Tr.T("Smash the wall. Slay the monsters."), 1000, 90, Theme.BodySize, Theme.Ink);
        Widgets.Box(Body, "Gap", 10, 40);
        HubLook.IconButton(Body, "btn_play", Tr.T("Play"), "play", Theme.Primary, Wide, Theme.BigButtonHeight + 20, Play, 72);
        var modes = Widgets.Row(Body, "Modes", Wide, Theme.BigButtonHeight);
        HubLook.IconButton(modes, "btn_hunt", Tr.T("Hunts"), "hunt", Theme.Secondary, Half, Theme.BigButtonHeight, () => Scenes.Load(SceneNames.HuntSelectScene));
        HubLook.IconButton(modes, "btn_challenge", Tr.T("Challenge"), "challenge", Theme.Danger, Half, Theme.BigButtonHeight, () => Scenes.Load(SceneNames.ChallengeSelectScene));
        var more = Widgets.Row(Body, "More", Wide, Theme.BigButtonHeight);
        HubLook.IconButton(more, "btn_shop", Tr.T("Shop"), "shop", Theme.Accent, Half, Theme.BigButtonHeight, () => Scenes.Load(SceneNames.ItemShopScene));
        HubLook.IconButton(more, "btn_ranking", Tr.T("Rankings"), "ranking", Theme.Secondary, Half, Theme.BigButtonHeight,
            () => Scenes.Load(SceneNames.RankingScene));
        var make = Widgets.Row(Body, "Make", Wide, Theme.SmallButtonHeight);
        Widgets.Button(make, "btn_practice", Tr.T("Practice"), Theme.Accent, Third, Theme.SmallButtonHeight, OpenPractice, Theme.BodySize);
        Widgets.Button(make, "btn_create", Tr.T("Create"), Theme.Primary, Third, Theme.SmallButtonHeight, () => Scenes.Load(SceneNames.LevelEditorScene, "custom", ""), Theme.BodySize);
        Widgets.Button(make, "btn_my_levels", Tr.T("My levels"), Theme.Secondary, Third, Theme.SmallButtonHeight, () => Scenes.Load(SceneNames.MyLevelsScene), Theme.BodySize);
        var setup = Widgets.Row(Body, "Setup", Wide, Theme.BigButtonHeight);
        HubLook.IconButton(setup, "btn_setting", Tr.T("Settings"), "setting", Theme.Quiet, Half, Theme.BigButtonHeight, () => Scenes.Load(SceneNames.SettingScene));
        HubLook.IconButton(setup, "btn_tutorial", Tr.T("How to play"), "tutorial", Theme.Quiet, Half, Theme.BigButtonHeight,
            () => Scenes.Load(SceneNames.TutorialScene), Theme.BodySize);
        Widgets.Box(Body, "Gap2", 10, 20);
        // Kept in a field because Start hides it for a player who already has an e-mail address.
        // It opens the same sign-in screen as the account button below.
        btn_email = HubLook.IconButton(Body, "btn_email", Tr.T("Link an e-mail: +500 <sprite=0>"), "email", Theme.Accent, Wide, Theme.SmallButtonHeight,
            OpenSignIn, Theme.BodySize);
        var bottom = Widgets.Row(Body, "Bottom", Wide, Theme.SmallButtonHeight);
        HubLook.IconButton(bottom, "btn_account", Tr.T("Account"), "account", Theme.Quiet, Third, Theme.SmallButtonHeight, OpenSignIn, Theme.BodySize);
        Widgets.Button(bottom, "btn_my_runs", Tr.T("My runs"), Theme.Secondary, Third, Theme.SmallButtonHeight, () => Scenes.Load(SceneNames.MyRunsScene), Theme.BodySize);
        HubLook.IconButton(bottom, "btn_quit", Tr.T("Quit"), "quit", Theme.Quiet, Third, Theme.SmallButtonHeight, AskToQuit, Theme.BodySize);
    }

    /// <summary>
    /// Needs a live GameManager: its members are used here without a null check, unlike in
    /// RefreshPlayer.
    /// </summary>
    protected override void Start()
    {
        var gm = GameManager.Instance!;
        _listening = gm;
        gm.UserNameRefreshed += RefreshPlayer;
        gm.UserCountryRefreshed += RefreshPlayer;
        // The events report later changes only, so the chip is filled once by hand.
        RefreshPlayer();
        // The game playing itself (attract mode) has no player to ask.
        if (gm.Profile.StoredName.Length == 0 && !RunSwitches.Autoplay)
            ShowNamePopup();
        // Decided once per visit: the button shows only while the stored address is empty.
        btn_email?.GameObject.SetActive(gm.user_email.Length == 0);
        base.Start();
        // Comes after the name prompt, so for a new player with a freshly opened dungeon the
        // message popup is opened second.
        AnnounceDungeons();
    }

    /// <summary>
    /// Ends the subscriptions, or the manager would go on calling RefreshPlayer on a destroyed
    /// menu. If Start never ran, there is nothing to undo.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_listening == null)
            return;
        _listening.UserNameRefreshed -= RefreshPlayer;
        _listening.UserCountryRefreshed -= RefreshPlayer;
    }

    /// <summary>The player's flag and name at the top left; a press opens the settings.</summary>
    private void BuildPlayerChip()
    {
        var chip = Ui.Node(Header, "btn_player", new System.Numerics.Vector2(0, 0.5f), new System.Numerics.Vector2(480, 96),
            new System.Numerics.Vector2(Theme.Margin, 0));
        var frame = Ui.Panel(chip, Host.Resources.LoadTexture(AssetPaths.PanelDark), Color.White, 30, raycast: true);
        Widgets.Pressable(chip, frame, () => Scenes.Load(SceneNames.SettingScene));
        // Created without a texture; RefreshPlayer sets the flag.
        playerFlag = Ui.Picture(Ui.Node(chip, "Flag", new System.Numerics.Vector2(0, 0.5f), new System.Numerics.Vector2(78, 52),
            new System.Numerics.Vector2(30, 0)), null);
        var name = Ui.Stretch(chip, "Name");
        // The left inset keeps the name clear of the flag, which starts at 30 and is 78 wide: it
        // ends at 108, and 20 more give 128.
        name.GetComponent<RectTransform>()!.Stretch(128, 24, 6, 6);
        text_playerName = Ui.Label(name, "", Theme.BodySize, Theme.Ink, TextAnchor.MiddleLeft, bold: true);
        // A name is shown as typed, never read as markup.
        text_playerName.richText = false;
        text_playerName.enableWordWrapping = false;
    }

    /// <summary>
    /// Shows the manager's current name and country, and does nothing without a manager. An empty
    /// name reads as "New player", and a country with no flag picture gets the "un" flag.
    /// </summary>
    public void RefreshPlayer()
    {
        var gm = GameManager.Instance;
        if (gm == null)
            return;
        if (text_playerName != null)
            text_playerName.text = gm.user_name.Length > 0 ? gm.user_name : Tr.T("New player");
        if (playerFlag != null)
            playerFlag.texture = Host.Resources.LoadTexture(AssetPaths.Flag(gm.user_country)) ?? Host.Resources.LoadTexture(AssetPaths.Flag("un"));
    }

    /// <summary>Announces each dungeon opened since the last visit, once; the later one's message wins.</summary>
    public void AnnounceDungeons()
    {
        // A message left from an earlier call is closed first, so ShowMessage opens a fresh popup
        // for the first dungeon found.
        messagePopup?.Close();
        messagePopup = null;
        var profile = PlayerProfile.Of(Host);
        // A state of 1 is the one that gets announced. The dungeon is marked before its message
        // shows. If 2 and 3 are both at 1, both are marked, but the player reads only the message
        // for 3.
        if (profile.GetDungeonOpen(2) == 1)
        {
            profile.MarkDungeonAnnounced(2);
            ShowMessage(Tr.T(VolcanoMessage));
        }
        if (profile.GetDungeonOpen(3) == 1)
        {
            profile.MarkDungeonAnnounced(3);
            ShowMessage(Tr.T(TundraMessage));
        }
    }

    /// <summary>
    /// Opens the message popup, or replaces the text of the one already open. Two messages in a row
    /// therefore share one popup instead of stacking, and the second overwrites the first.
    /// </summary>
    private void ShowMessage(string message)
    {
        if (messagePopup is not { IsOpen: true })
        {
            messagePopup = ModalPopup.Open(Canvas, "messagePopup", Tr.T("A new dungeon!"), message, Tr.T("OK"), null, cancelCaption: null);
            text_popupMessage = messagePopup.text_message;
        }
        if (text_popupMessage != null)
            text_popupMessage.text = message;
    }

    private void ShowNamePopup()
    {
        namePopup = HubLook.NamePopup(Canvas, "namePopup", Tr.T("Welcome, hero!"), Tr.T("What shall we call you?"), RegisterName, cancelCaption: null);
        // RegisterName reads the typed name from this field, so it has to be set along with the
        // popup.
        input_name = namePopup.input;
    }

    /// <summary>The name popup's confirm: a name is required; a good one is sent on and the popup goes.</summary>
    public void RegisterName()
    {
        // The emptiness test comes after cleaning, so text that Clean reduces to nothing is
        // refused like an empty field, and the popup stays up for another try.
        var name = PlayerName.Clean(input_name?.text);
        if (name.Length == 0)
        {
            GameManager.Instance?.Toast(Tr.T("Alert"), Tr.T("Player name is required!"));
            return;
        }
        // HubLook.NamePopup makes a popup that stays open on confirm, so an accepted name has to
        // close it here.
        namePopup?.Close();
        GameManager.Instance?.ChangeName(name);
    }

    private void Play() => Scenes.Load(SceneNames.DungeonSelectScene);

    /// <summary>The practice room: a battle with nothing at stake, to learn the swing before the first stage.</summary>
    public void OpenPractice() => Scenes.Load(SceneNames.GameScene, Battle.GameScene.PracticeParameters());

    private void OpenSignIn() => Scenes.Load(SceneNames.LoginScene);

    /// <summary>The quit button and Escape: asks first, then closes the game.</summary>
    public void AskToQuit()
    {
        // Pressing quit again while the question is up must not stack a second popup on the first.
        if (quitPopup is { IsOpen: true } open && open.GameObject.ActiveSelf)
            return;
        // Confirming calls Host.Quit directly; the Stay button has no action of its own here.
        quitPopup = ModalPopup.Open(Canvas, "quitPopup", Tr.T("Leave the game?"), Tr.T("Come back soon!"), Tr.T("Quit"), Host.Quit, Tr.T("Stay"));
    }

    // The bottom of the stack: Escape asks before quitting.
    protected override void OnEscape() => AskToQuit();
}
