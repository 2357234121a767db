namespace Varesh.Server.Data;

public enum ProductStatus
{
    Live,
    Retired,
}
