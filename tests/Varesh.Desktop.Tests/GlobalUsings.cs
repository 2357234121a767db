global using Varesh.Content.Imaging;
global using Varesh.Desktop.Rendering;
global using Varesh.Desktop.Tests.Support;
