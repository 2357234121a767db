global using Varesh.Content.Imaging;
global using Varesh.Media.Tests.Support;
