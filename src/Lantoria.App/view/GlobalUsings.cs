// The countdown's name collides with System.Threading.Timer from the implicit usings.
global using Timer = Lantoria.App.Views.Timer;
