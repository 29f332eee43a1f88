namespace Lantoria.App.Core;

/// <summary>Notice kinds; the kind name on the message bus is the member name.</summary>
public enum NoticeKind
{
    /// <summary>A text for the student, shown by the pop-up.</summary>
    ErrorMessage = 0,
    /// <summary>A float from 0 to 1: the upload fraction of the request in flight.</summary>
    OnUploadProgress = 1,
}
