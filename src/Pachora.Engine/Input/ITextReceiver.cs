namespace Pachora.Engine;

/// <summary>A component that takes typed text and editing keys while it has the focus.</summary>
public interface ITextReceiver
{
    void ReceiveText(string text);

    void ReceiveKey(Key key);

    void OnFocusChanged(bool focused);
}
