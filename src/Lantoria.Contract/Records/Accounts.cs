namespace Lantoria.Contract.Records;

// Member names are the JSON keys, letter for letter, irregular spellings included.
#pragma warning disable IDE1006

/// <summary>
/// The logged-in account ("/Login/UserLogin", "/Contact/GetStuForID"). A teacher's login has Student_ID -1;
/// both ids stay -1 when their key is missing.
/// </summary>
public class UserAccount
{
    public int Teacher_ID { get; set; } = -1;
    public int Student_ID { get; set; } = -1;
    public string? Student_Name { get; set; }
    public string? Student_LogionName { get; set; }
    public string? Student_RegNum { get; set; }
    public string? Student_CardID { get; set; }
    public string? Student_Phone { get; set; }
    /// <summary>Always empty from the server: passwords never leave it.</summary>
    public string? Student_PWD { get; set; }
    public int Student_IsDelete { get; set; }
    /// <summary>"1" for an active account, "0" otherwise.</summary>
    public string? Student_State { get; set; }
    public string? Student_CreateTime { get; set; }
    public string? Student_Guid { get; set; }
    public int Student_Sex { get; set; }
    public string? Evaluate { get; set; }
}

/// <summary>One account of the admin listings ("/Stuaudit/tABLES", "/StudentManagement/StudentTable").</summary>
public class StudentEntry
{
    public int Student_ID { get; set; }
    public string? Student_LogionName { get; set; }
    public int Student_IsDelete { get; set; }
}
#pragma warning restore IDE1006
