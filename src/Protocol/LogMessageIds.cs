namespace QuorelCode.Network;

/// <summary>Request ids of the operation-log channel; replies come back under the same id.</summary>
public static class LogMessageIds
{
    /// <summary>UploadActionLogReq, answered by UploadActionLogResp.</summary>
    public const uint UploadActionLog = 10100100;

    /// <summary>GetActionLogDataReq, answered by GetActionLogDataResp.</summary>
    public const uint GetActionLogData = 10100101;

    /// <summary>Keep-alive pulse with a 4-byte body; no reply is handled.</summary>
    public const uint KeepAlive = 10010200;
}
