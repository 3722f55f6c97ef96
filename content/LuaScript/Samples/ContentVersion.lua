-- Which content version the scripts come from; the resource server's newer version replaces this file.
return { text = "内容版本 1.0.0（安装包）" }
