namespace Engine.Core;

/// <summary>What a routine may yield to wait for something other than the next frame.</summary>
public interface IWait
{
    /// <summary>Asked once per frame; the routine resumes in the first frame it returns false.</summary>
    bool KeepWaiting { get; }
}
