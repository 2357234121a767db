global using System.Drawing;
global using System.Numerics;
global using Varesh.Content.Imaging;
global using Varesh.Runtime.Hosting;
global using Varesh.Runtime.Rendering;
global using Varesh.Runtime.Scenes;
