// The countdown's name collides with System.Threading.Timer from the implicit usings.
global using Timer = Lantoria.App.Views.Timer;
// The wire records (one declaration, shared with the exam server) and the app's own record holders.
global using Lantoria.Contract.Records;
global using Lantoria.App.Records;
