namespace Lantoria.App.Screens.Account;

/// <summary>What the registration form sends to create an account.</summary>
public sealed record NewStudentForm(string AccountName, string FullName, string Phone, string Password);
