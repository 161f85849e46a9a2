namespace Marlow.Hall.Utilities;

/// <summary>The hall's device services beside the framework's: photos, permissions, screen recording, the machine code.</summary>
public interface IAppUtility
{
    bool IsWeChatInstalled { get; }

    string GetMachineCode();

    string GetOldMachineCode();

    void PickImage(string json);

    void RequestPermissions(string json);

    void StartRecordScreen(string json);

    void StopRecordScreen(string json);
}
