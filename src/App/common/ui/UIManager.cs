using App.Common.Util;
using Engine;

/// <summary>
/// The single entry point for the native modal dialogs (common error, network error, time-out).
/// At most one dialog exists: a request while one is on screen refills the same dialog.
/// </summary>
public class UIManager : SingletonMonoBehaviour<UIManager>
{
    private UICommonMessageModal _messageModal = null!;
    private UICommonMessageModal? _modal;

    /// <summary>The dialog template inside this manager's tree; set on the template.</summary>
    public UICommonMessageModal MessageModal
    {
        get => _messageModal;
        set => _messageModal = value;
    }

    /// <summary>The dialog on screen, or null.</summary>
    internal UICommonMessageModal? CurrentModal => _modal != null && _modal.IsAlive ? _modal : null;

    public void ShowCommonErrorModal()
    {
        var lm = LanguageManager.Instance;
        var title = lm.GetText("COMMON_ERROR_TITLE");
        var message = lm.GetText("COMMON_ERROR_MESSAGE");
        InstantiateModal().Show(title, message, "", "", null);
    }

    public void ShowNetworkErrorModal(Action<bool> onClick)
    {
        var lm = LanguageManager.Instance;
        var title = lm.GetText("NETWORK_ERROR_TITLE");
        var message = lm.GetText("NETWORK_ERROR_MESSAGE");
        var retry = lm.GetText("RETRY");
        InstantiateModal().Show(title, message, retry, "", onClick);
    }

    public void ShowTimeoutErrorModal(Action<bool> onClick)
    {
        var lm = LanguageManager.Instance;
        var title = lm.GetText("TIMEOUT_ERROR_TITLE");
        var message = lm.GetText("TIMEOUT_ERROR_MESSAGE");
        var retry = lm.GetText("RETRY");
        InstantiateModal().Show(title, message, retry, "", onClick);
    }

    private UICommonMessageModal InstantiateModal()
    {
        if (_modal != null && _modal.IsAlive && !_modal.GameObject.IsDestroyPending) return _modal;
        var template = _messageModal.GameObject;
        var copy = GameObject.Instantiate(template, template.Parent);
        template.SetActive(false);
        copy.SetActive(true);
        // A copy of the template has the template's components.
        _modal = copy.GetComponent<UICommonMessageModal>()!;
        return _modal;
    }
}
