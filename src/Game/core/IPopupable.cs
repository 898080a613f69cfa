namespace Mosswick.Core;

/// <summary>Something that keeps a stack of popups: the scene controllers.</summary>
public interface IPopupable
{
    void OpenPopup<T>(string popupName, Action<T>? onOpened = null) where T : Popup;
    void CloseCurrentPopup();
    void ClosePopup();
}
