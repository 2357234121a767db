global using Varesh.Content.Imaging;
global using Varesh.Runtime.Media;
