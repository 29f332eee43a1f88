namespace Lantoria.App.Screens.Account;

/// <summary>One entry of a student table as registration reads it; member names are the JSON keys.</summary>
public sealed class StudentEntry
{
    public int Student_ID { get; set; }
    public string? Student_LogionName { get; set; }
    /// <summary>0 active, 2 awaiting activation.</summary>
    public int Student_IsDelete { get; set; }
}

/// <summary>What the registration form sends to create an account.</summary>
public sealed record NewStudentForm(string AccountName, string FullName, string Phone, string Password);
