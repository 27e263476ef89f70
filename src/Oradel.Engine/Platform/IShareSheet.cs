namespace Oradel.Engine;

/// <summary>The system share sheet: the user picks where the content goes; the outcome is not reported.</summary>
public interface IShareSheet
{
    void Share(ShareContent content);
}
