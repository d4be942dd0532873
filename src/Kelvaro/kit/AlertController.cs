using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Shell;
using Kelvaro.Common;

namespace Kelvaro.ScreenKit;

/// <summary>Told which button of an alert was pressed: <see cref="AlertController.Cancel"/> or <see cref="AlertController.Confirm"/>.</summary>
public interface AlertControllerDelegate
{
    void didSelectButton(AlertController alert, int index);
}

/// <summary>
/// A modal alert: title, message and one or two buttons over the current screen. Each alert is
/// its own "AlertControl" scene loaded on top; requests wait in a queue until an alert scene takes them.
/// </summary>
[ClassWideState]
public sealed class AlertController : Component
{
    public const string SceneName = "AlertControl";
    public const int Cancel = 0;
    public const int Confirm = 1;

    /// <summary>Alerts sit above every screen and the loading cover.</summary>
    public const int AlertSortingOrder = SortingOrders.Alert;

    /// <summary>Room around the message: title above it, buttons below it.</summary>
    public const float PanelExtraHeight = 388f;

    // request keys
    public const string KeyTitle = "title";
    public const string KeyTag = "tag";
    public const string KeyMessage = "message";
    public const string KeyAlertName = "alertName";
    public const string KeyCancelName = "cancelName";
    public const string KeyConfirmName = "confirmName";
    public const string KeyIsConnection = "isConnection";
    public const string KeyIsHiddenButton = "isHiddenButton";
    public const string KeyAlertDelegate = "alertDelegate";
    public const string KeyIsScene = "isScene";

    private static List<Dictionary<string, object?>>? _alertQueue;

    /// <summary>Requests not yet taken by an alert scene.</summary>
    public static List<Dictionary<string, object?>> alertQueue => _alertQueue ??= new();

    /// <summary>The request handed to the alert scene being loaded, or none.</summary>
    public static Dictionary<string, object?>? alertDict;

    /// <summary>Numbers the alert names; only grows.</summary>
    public static int alertCounting;

    [Unnamed] public SceneObject _myUI = null!;
    public RectTransform _mainPanel = null!;
    public SceneObject _panOneButton = null!, _panTwoButton = null!;
    [Unnamed] public Canvas _myCanvas = null!;
    public Text _txtTitle = null!, _txtHint = null!;

    /// <summary>The plate behind the title: as wide as the title, hidden without one.</summary>
    public RectTransform? _titleRibbon;
    public Button _btnCancel1 = null!;
    public Text _txtCancel1 = null!;
    public Button _btnCancel2 = null!, _btnConfirm2 = null!;
    public Text _txtCancel2 = null!, _txtConfirm2 = null!;

    public string _myAlertName = "";
    public string tag = "";
    public string _title = "", _message = "", _cancelName = "", _confirmName = "";
    public bool _isConnecting;
    public bool _isHiddenButton;
    public int _buttonCount = 1;
    public bool _manualDestory;
    public float ajustButtonWidth = 70f;
    public float ajustButtonMinimumWidth = 200f;
    public bool isLoadedScene;
    public bool isManual;
    public AlertControllerDelegate? _delegate;

    private bool _isSetUp;
    private bool _closed;

    // ---- class-wide

    /// <summary>Asks for an alert; it shows within the next frames. Returns its name ("Alert-0" first).</summary>
    public static string showAlert(AlertControllerDelegate? @delegate, string tag, string title, string message,
        bool isConnection, bool isHiddenButton, string cancelButton, string confirmButton)
    {
        var name = "Alert-" + alertCounting;
        alertCounting++;
        alertQueue.Add(new Dictionary<string, object?>
        {
            [KeyTitle] = title ?? "",
            [KeyTag] = tag ?? "",
            [KeyMessage] = message ?? "",
            [KeyAlertName] = name,
            [KeyCancelName] = cancelButton ?? "",
            [KeyConfirmName] = confirmButton ?? "",
            [KeyIsConnection] = isConnection ? "1" : "0",
            [KeyIsHiddenButton] = isHiddenButton ? "1" : "0",
            [KeyAlertDelegate] = @delegate,
            [KeyIsScene] = true,
        });
        showAlertView();
        return name;
    }

    /// <summary>Loads an alert scene for the first waiting request, unless one is already being loaded.</summary>
    public static void showAlertView()
    {
        if (alertQueue.Count == 0 || alertDict != null) return;
        var engine = Engine.CurrentOrNull;
        if (engine == null) return;
        var request = alertQueue[0];
        alertDict = request;
        var op = engine.Scenes.Load(SceneName, SceneLoadMode.Additive);
        op.Completed += o =>
        {
            if (!o.Failed || alertDict != request) return;
            // No alert scene to take it: drop the request so the ones behind it are not stuck.
            Log.Warn("showAlertView:no scene named " + SceneName);
            alertQueue.Remove(request);
            alertDict = null;
            showAlertView();
        };
    }

    /// <summary>The open alert with this name, or none (closed or not yet loaded).</summary>
    public static AlertController? getAlert(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var o = SceneObject.FindByName(name);
        return o is { IsDestroyed: false } && o.GetComponent<AlertController>() is { _closed: false } alert ? alert : null;
    }

    /// <summary>Closes every alert on screen.</summary>
    public static void HideAllAlerts()
    {
        var engine = Engine.CurrentOrNull;
        if (engine == null) return;
        foreach (var a in engine.Scenes.FindAll<AlertController>(includeInactive: true)) a.hideUI();
    }

    internal static void ResetForTests()
    {
        _alertQueue = null;
        alertDict = null;
        alertCounting = 0;
    }

    // ---- one alert

    protected override void Start()
    {
        if (!isManual) Start_Manual();
    }

    /// <summary>Takes the pending request and sets the alert up.</summary>
    public void Start_Manual()
    {
        if (_isSetUp) return;
        _isSetUp = true;
        _btnCancel1.OnClick.AddListener(onCancel);
        _btnCancel2.OnClick.AddListener(onCancel);
        _btnConfirm2.OnClick.AddListener(onConfirm);

        var request = alertDict;
        if (request != null)
        {
            _myAlertName = textOf(request, KeyAlertName);
            _myUI.Name = _myAlertName;
            tag = textOf(request, KeyTag);
            _title = textOf(request, KeyTitle);
            _message = textOf(request, KeyMessage);
            _cancelName = textOf(request, KeyCancelName);
            _confirmName = textOf(request, KeyConfirmName);
            _isConnecting = textOf(request, KeyIsConnection) == "1";
            _isHiddenButton = textOf(request, KeyIsHiddenButton) == "1";
            _delegate = request.GetValueOrDefault(KeyAlertDelegate) as AlertControllerDelegate;
        }
        if (alertQueue.Count > 0)
        {
            isLoadedScene = alertQueue[0].GetValueOrDefault(KeyIsScene) is true;
            if (request != null) alertQueue.Remove(request);
        }
        alertDict = null;
        showAlertView();

        setTitle(_title);
        setHint(_message);
        if (string.IsNullOrEmpty(_cancelName)) setOneButton(_cancelName);
        else if (string.IsNullOrEmpty(_confirmName)) setOneButton(_cancelName);
        else setTwoButton(_cancelName, _confirmName);
        hiddenButton(_isHiddenButton);
    }

    private static string textOf(Dictionary<string, object?> request, string key) =>
        request.GetValueOrDefault(key) as string ?? "";

    protected override void Update()
    {
        if (_isConnecting) _txtHint.Content = connectingText(_message, Engine.Current.RealTime);
    }

    /// <summary>
    /// The message followed by 0 to 5 dots, the whole seconds since start modulo 6. A Chinese message
    /// loses its closing full stop and gets middle dots; a Latin one gets full stops.
    /// </summary>
    public static string connectingText(string message, double secondsSinceStart)
    {
        var k = (int)((long)Math.Floor(Math.Max(0, secondsSinceStart)) % 6);
        message ??= "";
        var chinese = message.Any(c => c is >= '\u3000' and <= '\u9FFF' or >= '\uFF00' and <= '\uFFEF');
        if (!chinese) return message + new string('.', k);
        var body = message.TrimEnd().TrimEnd('。', '．', '.', '…');
        return body + new string('·', k);
    }

    protected override void OnDestroy()
    {
        // Torn down (a scene change) before it took its request: the request waits for the next alert scene.
        if (!_isSetUp && !isManual && alertDict != null)
        {
            alertDict = null;
            showAlertView();
        }
    }

    public void setTitle(string title)
    {
        _title = title ?? "";
        _txtTitle.Content = _title;
        if (_titleRibbon == null) return;
        _titleRibbon.Owner.SetActive(_title.Length > 0);
        var width = Math.Clamp(_txtTitle.PreferredWidth + 180, 560, _mainPanel.Width - 120);
        _titleRibbon.SetSizeWithCurrentAnchors(0, width);
    }

    /// <summary>Shows the message; the dialog's height follows it.</summary>
    public void setHint(string hint)
    {
        _message = hint ?? "";
        _txtHint.Content = _message;
        var h = _txtHint.PreferredHeight;
        _txtHint.Rect.SetSizeWithCurrentAnchors(1, h);
        _mainPanel.SetSizeWithCurrentAnchors(1, h + PanelExtraHeight);
    }

    public void setOneButton(string cancelName)
    {
        _cancelName = cancelName ?? "";
        _txtCancel1.Content = _cancelName;
        sizeButton(_btnCancel1, _txtCancel1);
        _buttonCount = 1;
        hiddenButton(_isHiddenButton);
    }

    public void setTwoButton(string cancelName, string confirmName)
    {
        _cancelName = cancelName ?? "";
        _confirmName = confirmName ?? "";
        _txtCancel2.Content = _cancelName;
        _txtConfirm2.Content = _confirmName;
        sizeButton(_btnCancel2, _txtCancel2);
        sizeButton(_btnConfirm2, _txtConfirm2);
        _buttonCount = 2;
        hiddenButton(_isHiddenButton);
    }

    private void sizeButton(Button button, Text label) =>
        button.Rect.SetSizeWithCurrentAnchors(0, getButtonMinimumWidth(label.PreferredWidth + ajustButtonWidth));

    /// <summary>The larger of <paramref name="currentWidth"/> and the least button width.</summary>
    public float getButtonMinimumWidth(float currentWidth) => Math.Max(currentWidth, ajustButtonMinimumWidth);

    /// <summary>Hides both button rows, or shows the row matching the button count.</summary>
    public void hiddenButton(bool hidden)
    {
        _isHiddenButton = hidden;
        _panOneButton.SetActive(!hidden && _buttonCount == 1);
        _panTwoButton.SetActive(!hidden && _buttonCount == 2);
    }

    public void setIsConnection(bool isConnection)
    {
        _isConnecting = isConnection;
        if (!isConnection && _txtHint != null) _txtHint.Content = _message;
    }

    public void setManualDestory(bool isManualDestory) => _manualDestory = isManualDestory;

    public void setDelegate(AlertControllerDelegate? @delegate) => _delegate = @delegate;

    /// <summary>Closes the alert.</summary>
    public void hideUI()
    {
        if (_closed) return;
        _closed = true;
        if (_myUI is { IsDestroyed: false }) _myUI.Destroy();
        var scene = _myUI?.Scene;
        if (scene is { IsLoaded: true, IsPersistent: false } && scene.RootObjects.All(r => r == _myUI || r.IsDestroyed))
            Engine.Current.Scenes.Unload(scene);
    }

    private void onCancel() => pressed(Cancel);
    private void onConfirm() => pressed(Confirm);

    private void pressed(int index)
    {
        if (_closed || _myUI is not { IsDestroyed: false }) return;
        _delegate?.didSelectButton(this, index);
        if (!_manualDestory) hideUI();
        else _manualDestory = false;
    }

    // ---- the alert scene

    /// <summary>Registers the alert scene and its development scenes with the engine.</summary>
    public static void RegisterScene(Engine engine)
    {
        engine.Scenes.Register(SceneName, Build);
        ShellDevScenes.Register(engine);
    }

    /// <summary>Builds one alert: a dim over the screen, the dialog panel with its title, message and button rows.</summary>
    public static void Build(Scene scene) => AlertView.Build();
}
