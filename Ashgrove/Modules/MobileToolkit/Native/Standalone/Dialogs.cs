using System.Globalization;
using Ashgrove.MobileToolkit.BuildSystem;

namespace Ashgrove.MobileToolkit.Native.Standalone;

/// <summary>
/// Native dialogs through the plugin. Each form shows the plugin's dialog of its button count and
/// keeps its answer handlers; the plugin's answer arrives as "DialogCallback" with the button
/// index. Handlers stay held after an answer, until the next dialog replaces them.
/// </summary>
public class Dialogs : StandaloneNativeFeature, IDialogs
{
    private Action? m_DialogResultCallback0;
    private Action? m_DialogResultCallback1;
    private Action? m_DialogResultCallback2;
    private Action<int>? m_DialogResultCallback;

    public void ShowDialog(string title, string message, string button0Text, Action? firstCallback)
    {
        Plugin.Dialogs().DisplayOneButtonDialog(title, message, button0Text);
        Hold(firstCallback, null, null);
    }

    public void ShowDialog(string title, string message, string button0Text, Action? firstCallback, string button1Text, Action? secondCallback)
    {
        Plugin.Dialogs().DisplayTwoButtonDialog(title, message, button0Text, button1Text);
        Hold(firstCallback, secondCallback, null);
    }

    public void ShowDialog(string title, string message, string button0Text, string button1Text, Action<int>? callback)
    {
        Plugin.Dialogs().DisplayTwoButtonDialog(title, message, button0Text, button1Text);
        m_DialogResultCallback = callback;
    }

    public void ShowDialog(string title, string message, string button0Text, Action? firstCallback, string button1Text, Action? secondCallback, string button2Text, Action? thirdCallback)
    {
        Plugin.Dialogs().DisplayThreeButtonDialog(title, message, button0Text, button1Text, button2Text);
        Hold(firstCallback, secondCallback, thirdCallback);
    }

    public void ShowDialog(string title, string message, string button0Text, string button1Text, string button2Text, Action<int>? callback)
    {
        Plugin.Dialogs().DisplayThreeButtonDialog(title, message, button0Text, button1Text, button2Text);
        m_DialogResultCallback = callback;
    }

    private void Hold(Action? first, Action? second, Action? third)
    {
        m_DialogResultCallback0 = first;
        m_DialogResultCallback1 = second;
        m_DialogResultCallback2 = third;
        m_DialogResultCallback = null;
    }

    public void ShowLoaderDialog(string title, string message) => Plugin.Dialogs().DisplayLoaderDialog(title, message);

    public void HideLoaderDialog() => Plugin.Dialogs().HideLoaderDialog();

    /// <summary>Playtest builds never ask for a rating.</summary>
    public void ShowRateDialog()
    {
        if (BuildSettings.IsPlaytest) return;
        Plugin.Dialogs().DisplayRateDialog();
    }

    /// <summary>The plugin's answer: the pressed button's index as decimal text.</summary>
    public void DialogCallback(string res)
    {
        int index = int.Parse(res, NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (m_DialogResultCallback != null)
        {
            m_DialogResultCallback(index);
            return;
        }
        switch (index)
        {
            case 0: m_DialogResultCallback0?.Invoke(); break;
            case 1: m_DialogResultCallback1?.Invoke(); break;
            case 2: m_DialogResultCallback2?.Invoke(); break;
        }
    }
}
