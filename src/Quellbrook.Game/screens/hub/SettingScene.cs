using System.Numerics;
using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;
using Quellbrook.Game.Core;
using Quellbrook.Game.Profile;
using Quellbrook.Game.UI;

namespace Quellbrook.Game.Screens;

/// <summary>
/// The settings: the player's name and country flag, the music and sound switches, and sign-out. Name and country
/// changes go to the game service; the screen redraws them when the service's reply has been taken.
/// </summary>
public sealed class SettingScene : MenuScreen
{
    public ModalPopup? name_popup;
    public InputField? input_name;
    public ModalPopup? country_popup;
    public FlagGrid? flagGrid;
    public Text? text_setting_name;
    public Image? countryFlag;
    public Image? switch_BGM;
    public Image? switch_Sound;
    public OnOffSwitch? bgmSwitch;
    public OnOffSwitch? soundSwitch;
    public VolumeSlider? bgmVolume;
    public VolumeSlider? soundVolume;

    /// <summary>Full screen, kept in the profile; the desktop window follows it (and F11 changes it too).</summary>
    public OnOffSwitch? fullScreenSwitch;

    /// <summary>The launch marker and the swing guide in battle.</summary>
    public OnOffSwitch? guidesSwitch;

    /// <summary>The house interstitials after a stage is left.</summary>
    public OnOffSwitch? adsSwitch;
    public Text? text_account;
    public Button? btn_logout;

    /// <summary>The interface's language: automatic (the locale's) or one the player picked.</summary>
    public Button? btn_language;
    public ModalPopup? language_popup;

    /// <summary>
    /// The manager whose events this screen joined. It is kept so that OnDestroy leaves that same
    /// object, even if GameManager.Instance is another one or null by then.
    /// </summary>
    private GameManager? _listening;

    public static SettingScene? Instance => InstanceSlot<SettingScene>.Live;

    protected override string Title => Tr.T("Settings");

    protected override void Awake() => InstanceSlot<SettingScene>.Claim(this);

    protected override void OnDestroy()
    {
        InstanceSlot<SettingScene>.Clear(this);
        // Null when Start never ran or found no manager; then there is nothing to leave. Without
        // the removal the manager would go on calling a destroyed screen.
        if (_listening != null)
        {
            _listening.UserNameRefreshed -= RefreshUserName;
            _listening.UserCountryRefreshed -= RefreshUserCountry;
        }
    }

    protected override void Start()
    {
        base.Start();
        CloseNamePopup();
        CloseCountryPopup();
        _listening = GameManager.Instance;
        if (_listening != null)
        {
            _listening.UserNameRefreshed += RefreshUserName;
            _listening.UserCountryRefreshed += RefreshUserCountry;
        }
        RefreshUserName();
        RefreshUserCountry();
        RefreshBGMStatus();
        RefreshSoundStatus();
        RefreshGuidesStatus();
        RefreshAccount();
    }

    /// <summary>The account line, and "Sign out" only while someone is signed in.</summary>
    public void RefreshAccount()
    {
        var email = GameManager.Instance?.user_email ?? "";
        if (text_account != null)
            text_account.text = email.Length > 0 ? Tr.F("Signed in as {0}", email) : Tr.T("Not signed in");
        btn_logout?.GameObject.SetActive(email.Length > 0);
    }

    public void ToggleAds()
    {
        if (GameManager.Instance is { } gm)
            gm.Profile.HouseAdsOn = !gm.Profile.HouseAdsOn;
        adsSwitch?.SetIsOn(GameManager.Instance?.Profile.HouseAdsOn ?? true);
    }

    /// <summary>
    /// Runs from Start and whenever the manager raises UserNameRefreshed. It reads the manager's
    /// current name, and shows an empty line when there is no manager.
    /// </summary>
    public void RefreshUserName()
    {
        if (text_setting_name == null)
            return;
        var name = GameManager.Instance?.user_name ?? "";
        text_setting_name.text = name;
    }

    public void RefreshUserCountry()
    {
        if (countryFlag == null)
            return;
        var code = GameManager.Instance?.user_country ?? "";
        // A code without a flag (an old or unknown one) shows the neutral flag rather than nothing.
        countryFlag.texture = Host.Resources.LoadTexture(AssetPaths.Flag(code)) ?? Host.Resources.LoadTexture(AssetPaths.Flag("un"));
    }

    public void RefreshBGMStatus() => bgmSwitch?.SetIsOn(BGMManager.playBGM);

    public void RefreshSoundStatus() => soundSwitch?.SetIsOn(BGMManager.playSound);

    /// <summary>Assist's game speed, 100 %, 85 % or 70 %.</summary>
    public AssistSwitch? assistSwitch;

    /// <summary>
    /// Without a manager the guides count as on.
    /// </summary>
    public void RefreshGuidesStatus() => guidesSwitch?.SetIsOn(GameManager.Instance?.Guides ?? true);

    /// <summary>
    /// Changes the stored value first and then redraws from it, so the switch shows what is in
    /// force; with no manager nothing flips and the switch is drawn as on.
    /// </summary>
    public void ToggleGuides()
    {
        if (GameManager.Instance is { } gm)
            gm.Guides = !gm.Guides;
        RefreshGuidesStatus();
    }

    public void SetMusicVolume(int percent) => BGMManager.Instance?.SetMusicVolume(percent);

    public void SetSoundVolume(int percent) => BGMManager.Instance?.SetSoundVolume(percent);

    public void ToggleFullScreen()
    {
        if (GameManager.Instance is { } gm)
            gm.Profile.FullScreen = !gm.Profile.FullScreen;
        RefreshFullScreen();
    }

    public void RefreshFullScreen() => fullScreenSwitch?.SetIsOn(GameManager.Instance?.Profile.FullScreen ?? false);

    // F11 changes full screen behind the screen's back.
    protected override void Update()
    {
        base.Update();
        if (fullScreenSwitch != null && GameManager.Instance is { } gm && fullScreenSwitch.isOn != gm.Profile.FullScreen)
            RefreshFullScreen();
    }

    public void ToggleBGM()
    {
        // The setting is read from a static member but changed through the instance. Without an
        // instance the value stays as it is, and the refresh below draws the switch in its old
        // position.
        BGMManager.Instance?.SetBGM(!BGMManager.playBGM);
        RefreshBGMStatus();
    }

    public void ToggleSound()
    {
        BGMManager.Instance?.SetSound(!BGMManager.playSound);
        RefreshSoundStatus();
    }

    public void OpenNamePopup()
    {
        CloseNamePopup();
        name_popup = HubLook.NamePopup(Canvas, "name_popup", Tr.T("Your name"), "", OnEditName, Tr.T("Cancel"), GameManager.Instance?.user_name ?? "");
        input_name = name_popup.input;
    }

    /// <summary>The name popup's confirm: an empty name is ignored and the popup stays.</summary>
    public void OnEditName()
    {
        // The text is cleaned before its length is tested, so input that cleans down to nothing is
        // refused like an empty field.
        var name = PlayerName.Clean(input_name?.text);
        if (name.Length == 0)
            return;
        // The field's text has to be read before this call, which sets input_name to null. The
        // label behind the popup keeps the old name until UserNameRefreshed arrives.
        CloseNamePopup();
        GameManager.Instance?.ChangeName(name);
    }

    public void OpenCountryPopup()
    {
        CloseCountryPopup();
        country_popup = ModalPopup.Open(Canvas, "country_popup", Tr.T("Your country"), "", Tr.T("Close"), null, cancelCaption: null, contentHeight: 860);
        flagGrid = FlagGrid.Create(country_popup.content!, "Flags", AssetPaths.FlagCodes, columns: 4);
        var current = GameManager.Instance?.user_country ?? "";
        foreach (var button in flagGrid.buttons)
        {
            var b = button;
            b.onClick.AddListener(() => OnSelectCountry(b.GameObject));
            if (FlagGrid.CodeOf(b) == current && b.targetGraphic != null)
                b.targetGraphic.color = Theme.Highlight;
        }
    }

    /// <summary>A flag button: its picture's name is the country code.</summary>
    public void OnSelectCountry(GameObject button)
    {
        // Read before the popup goes: a closed popup's buttons are on their way out.
        var flag = button.GetComponent<Button>();
        // A button object without a Button component gives an empty code; the popup still closes,
        // and the check below then stops before anything is stored or sent.
        var code = flag == null ? "" : FlagGrid.CodeOf(flag);
        CloseCountryPopup();
        var gm = GameManager.Instance;
        if (code.Length == 0 || gm == null)
            return;
        // The choice is written to the profile before the manager is told of it. The flag on the
        // screen is not touched here; RefreshUserCountry redraws it on the manager's event.
        gm.Profile.StoreCountry(code, flush: true);
        gm.ChangeCountry(code);
    }

    public void Logout()
    {
        GameManager.Instance?.Logout();
        RefreshAccount();
    }

    /// <summary>The back button and Escape: the switches are written, then the main menu.</summary>
    public void BackToMainMenu()
    {
        PlayerProfile.Of(Host).Save();
        Scenes.Load(SceneNames.MainMenuScene);
    }

    public override void GoBack() => BackToMainMenu();

    /// <summary>
    /// May be called at any time: with no popup, or with one that is already closed, it only drops
    /// the references. Both fields are cleared together so that input_name never outlives its popup
    /// here.
    /// </summary>
    private void CloseNamePopup()
    {
        if (name_popup is { IsOpen: true } p)
            p.Close();
        name_popup = null;
        input_name = null;
    }

    /// <summary>
    /// Works as CloseNamePopup does, and drops the grid along with the popup that holds it.
    /// </summary>
    private void CloseCountryPopup()
    {
        if (country_popup is { IsOpen: true } p)
            p.Close();
        country_popup = null;
        flagGrid = null;
    }

    protected override void Build()
    {
        var host = Host;
        var gm = GameManager.Instance!;

        // The player: flag, name and the pencil that edits it.
        var profile = Widgets.Box(Body, "Profile", 1000, 230);
        Widgets.Panel(profile, dark: true);
        Widgets.MakeRow(profile, 36, TextAnchor.MiddleLeft, new Padding(40, 40, 30, 30));
        var flagFrame = Widgets.Box(profile, "btn_country", 240, 170);
        var frame = Ui.Panel(flagFrame, host.Resources.LoadTexture(AssetPaths.Panel), Color.White, 24, raycast: true);
        Widgets.Pressable(flagFrame, frame, OpenCountryPopup);
        countryFlag = Ui.Picture(Ui.Stretch(flagFrame, "countryFlag", 18), null);
        var who = Widgets.Column(profile, "Who", 460, 170, spacing: 0, align: TextAnchor.MiddleLeft);
        Widgets.Label(who, "Caption", Tr.T("Player"), 460, 50, Theme.SmallSize, Theme.InkDim, TextAnchor.MiddleLeft);
        text_setting_name = Widgets.Label(who, "text_setting_name", "", 460, 80, Theme.HeadingSize, Theme.Gold, TextAnchor.MiddleLeft, bold: true);
        // A name is shown as typed, never read as markup.
        text_setting_name.richText = false;
        text_setting_name.enableWordWrapping = false;
        Widgets.Label(who, "Hint", Tr.T("Tap the flag to change country"), 460, 40, Theme.SmallSize * 0.8f, Theme.InkDim, TextAnchor.MiddleLeft);
        HubLook.IconButton(profile, "btn_edit_name", "", "edit", Theme.Accent, 130, 130, OpenNamePopup);

        // Music and sound, each a switch with its volume under it, and the other switches.
        var audio = Widgets.Box(Body, "Audio", 1000, 6 * RowHeight + 2 * 84 + 7 * 2 + 40);
        Widgets.Panel(audio, dark: true);
        Widgets.MakeColumn(audio, 2, TextAnchor.MiddleCenter, new Padding(40, 40, 20, 20));
        bgmSwitch = SwitchRow(audio, Tr.Mark("Music"), "music", "switch_BGM", BGMManager.playBGM, ToggleBGM);
        switch_BGM = bgmSwitch.image;
        bgmVolume = VolumeSlider.Create(audio, "volume_BGM", 920, 84, BGMManager.musicVolume, SetMusicVolume);
        soundSwitch = SwitchRow(audio, Tr.Mark("Sound"), "sound", "switch_Sound", BGMManager.playSound, ToggleSound);
        switch_Sound = soundSwitch.image;
        soundVolume = VolumeSlider.Create(audio, "volume_Sound", 920, 84, BGMManager.soundVolume, SetSoundVolume);
        guidesSwitch = SwitchRow(audio, Tr.Mark("Guides"), "play", "switch_Guides", gm.Guides, ToggleGuides);
        adsSwitch = SwitchRow(audio, Tr.Mark("Ads"), "shop", "switch_Ads", gm.Profile.HouseAdsOn, ToggleAds);
        fullScreenSwitch = SwitchRow(audio, Tr.Mark("Full screen"), "setting", "switch_FullScreen", gm.Profile.FullScreen, ToggleFullScreen);
        btn_language = LanguageRow(audio);

        // Assist: slower battles for whoever needs them; such runs are marked and send no challenge score.
        var assist = Widgets.Box(Body, "Assist", 1000, 300);
        Widgets.Panel(assist, dark: true);
        Widgets.MakeColumn(assist, 10, TextAnchor.MiddleCenter, new Padding(40, 40, 24, 24));
        var assistTitle = Widgets.Row(assist, "Title", 920, 80, spacing: 20, align: TextAnchor.MiddleLeft);
        Widgets.Label(assistTitle, "Caption", Tr.T("Assist: game speed"), 600, 80, Theme.HeadingSize, Theme.Ink, TextAnchor.MiddleLeft, bold: true);
        Widgets.Label(assist, "Note", Tr.T("Slower battles still earn stars, but send no challenge score."), 920, 56, Theme.SmallSize * 0.85f, Theme.InkDim, TextAnchor.MiddleLeft);
        assistSwitch = AssistSwitch.Create(assist, "switch_Assist", 920, 110);

        // The account.
        var account = Widgets.Box(Body, "Account", 1000, 232);
        Widgets.Panel(account, dark: true);
        Widgets.MakeColumn(account, 12, TextAnchor.MiddleCenter, new Padding(40, 40, 20, 20));
        text_account = Widgets.Label(account, "text_account", "", 900, 64, Theme.BodySize * 0.9f, Theme.Ink);
        text_account.richText = false;
        btn_logout = HubLook.IconButton(account, "btn_logout", Tr.T("Sign out"), "logout", Theme.Danger, 520, 110, Logout, Theme.BodySize);
    }

    /// <param name="caption">The English caption: the row is named after it, its label shows it translated.</param>
    /// <summary>The language row: the language spoken now; a press lists the others.</summary>
    private Button LanguageRow(GameObject parent)
    {
        var row = Widgets.Row(parent, "Language", 920, RowHeight, spacing: 30, align: TextAnchor.MiddleLeft);
        Widgets.Picture(row, "Icon", Host.Resources.LoadTexture(AssetPaths.Icon("language")), 84, 84);
        Widgets.Label(row, "Caption", Tr.T("Language"), 320, RowHeight - 10, Theme.HeadingSize, Theme.Ink, TextAnchor.MiddleLeft, bold: true);
        return Widgets.Button(row, "btn_language", LanguageCaption(), Theme.Secondary, 426, RowHeight - 10, OpenLanguagePopup, Theme.BodySize);
    }

    /// <summary>What the language button says: the setting, and for "automatic" the language the locale gave.</summary>
    private string LanguageCaption()
    {
        var setting = PlayerProfile.Of(Host).Language;
        return setting == GameLanguage.Automatic
            ? Tr.F("Automatic ({0})", LanguageName(GameLanguage.FromLocale(Host)))
            : LanguageName(Translations.Of(Host).Language);
    }

    private string LanguageName(string code) =>
        Translations.Available(Host).FirstOrDefault(l => l.Code == code).Name ?? code;

    public void OpenLanguagePopup()
    {
        CloseLanguagePopup();
        var choices = Translations.Available(Host);
        var automatic = Tr.F("Automatic ({0})", LanguageName(GameLanguage.FromLocale(Host)));
        language_popup = ModalPopup.Open(Canvas, "language_popup", Tr.T("Language"), Tr.T("Automatic follows the system's language."), Tr.T("Close"), null,
            cancelCaption: null, contentHeight: (choices.Count + 1) * (Theme.SmallButtonHeight + Theme.Gap));
        var list = language_popup.content!;
        Widgets.MakeColumn(list, Theme.Gap, TextAnchor.MiddleCenter);
        var setting = PlayerProfile.Of(Host).Language;
        void Choice(string name, string caption, string value)
        {
            var b = Widgets.Button(list, name, caption, Theme.Secondary, 760, Theme.SmallButtonHeight, () => ChooseLanguage(value), Theme.BodySize);
            if (value == setting && b.targetGraphic != null)
                b.targetGraphic.color = Theme.Highlight;
        }
        Choice("btn_language_auto", automatic, GameLanguage.Automatic);
        foreach (var (code, name) in choices)
            Choice($"btn_language_{code}", name, code);
    }

    /// <summary>Keeps the choice and builds the screen again in the language it gives.</summary>
    public void ChooseLanguage(string setting)
    {
        CloseLanguagePopup();
        GameLanguage.Set(Host, setting);
        Scenes.Load(SceneNames.SettingScene);
    }

    private void CloseLanguagePopup()
    {
        if (language_popup is { IsOpen: true } p)
            p.Close();
        language_popup = null;
    }

    // Six rows and two sliders fill the panel; the screen has no room to spare below it.
    private const float RowHeight = 100;

    private OnOffSwitch SwitchRow(GameObject parent, string caption, string icon, string name, bool on, Action toggle)
    {
        var row = Widgets.Row(parent, caption, 920, RowHeight, spacing: 30, align: TextAnchor.MiddleLeft);
        Widgets.Picture(row, "Icon", Host.Resources.LoadTexture(AssetPaths.Icon(icon)), 84, 84);
        Widgets.Label(row, "Caption", Tr.T(caption), 500, RowHeight - 10, Theme.HeadingSize, Theme.Ink, TextAnchor.MiddleLeft, bold: true);
        var sw = OnOffSwitch.Create(row, name, 200, 100, on);
        var button = sw.GameObject.GetComponent<Button>()!;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(toggle);
        return sw;
    }
}
